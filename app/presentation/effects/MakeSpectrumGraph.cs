using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>
/// A bar graph of what the app plays: bar i is filled by the magnitude of
/// spectrum bin i (channel 0 of the mixer, 256 bins, rectangular window) ×
/// <see cref="spectrumInfluence"/>. When created it copies
/// <see cref="sampleBar"/> beside itself until there are
/// <see cref="barQuantity"/> bars, <see cref="spaceBetween"/> units apart,
/// then takes every active image under <see cref="spectrumGraph"/> (itself
/// included) as the bars, in tree order. Give the bars a vertical fill so
/// they grow from the bottom.
/// </summary>
public class MakeSpectrumGraph : Component
{
    /// <summary>Bins of the spectrum, and so the most bars that can be drawn.</summary>
    public const int Bins = 256;

    public SceneObject? spectrumGraph;

    public SceneObject? sampleBar;

    /// <summary>Bars wanted, the first included.</summary>
    public float barQuantity = 32f;

    /// <summary>Distance between neighbouring bars, in layout units.</summary>
    public float spaceBetween = 20f;

    public float spectrumInfluence = 1.2f;

    public List<ImageWidget> spectrumBars = new();

    private readonly float[] spectrum = new float[Bins];

    protected override void Created()
    {
        if (spectrumGraph is null)
        {
            return;
        }
        if (sampleBar is not null)
        {
            var from = sampleBar.GetComponent<WidgetRect>()?.AnchoredPosition ?? Vector2.Zero;
            for (var k = 1; k < barQuantity; k++)
            {
                var copy = sampleBar.Copy(sampleBar.Parent);
                if (copy.GetComponent<WidgetRect>() is { } rect)
                {
                    rect.AnchoredPosition = from + new Vector2(spaceBetween * k, 0f);
                }
            }
        }
        spectrumBars.AddRange(spectrumGraph.GetComponentsInChildren<ImageWidget>());
        if (spectrumBars.Count > Bins)
        {
            // The spectrum has no bin for the rest: they are left as they are rather than break every frame.
            Log.Warning($"{Name}: {spectrumBars.Count} spectrum bars, but the spectrum has {Bins} bins; the bars after the {Bins}th are not drawn.");
            spectrumBars.RemoveRange(Bins, spectrumBars.Count - Bins);
        }
    }

    protected override void EveryFrame() => DrawSpectrum();

    public void DrawSpectrum()
    {
        if (spectrumBars.Count == 0)
        {
            return;
        }
        Engine.Audio.GetSpectrum(spectrum);
        var count = Math.Min(spectrumBars.Count, Bins);
        for (var i = 0; i < count; i++)
        {
            if (!spectrumBars[i].IsDestroyed)
            {
                spectrumBars[i].FillAmount = spectrum[i] * spectrumInfluence;
            }
        }
    }
}
