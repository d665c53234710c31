using System.Globalization;
using Platform;

namespace ARKIT;

/// <summary>
/// Shows the synchronisation under way: a bar over the files planned (the
/// running one counted by its bytes) and a caption with the files and the
/// megabytes so far. Hidden while nothing is synchronised.
/// </summary>
public sealed class SyncProgressBar : Component
{
    public ImageWidget? fill;

    public TextWidget? caption;

    public SceneObject? bar;

    protected override void EveryFrame()
    {
        var downloader = Downloader.Of(Engine);
        var running = downloader is { IsSynchronising: true } && downloader.Progress.Planned > 0;
        if (bar is not null && bar.ActiveSelf != running)
        {
            bar.SetActive(running);
        }
        if (!running)
        {
            return;
        }
        var p = downloader!.Progress;
        if (fill is not null)
        {
            fill.FillAmount = p.Fraction;
        }
        if (caption is not null)
        {
            var megabytes = (p.BytesSoFar / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.GetCultureInfo("pt-BR"));
            caption.Text = $"{Math.Min(p.Done + p.Failed + 1, p.Planned)} de {p.Planned} arquivos · {megabytes} MB";
        }
    }
}
