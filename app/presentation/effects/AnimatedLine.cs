using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>
/// A textured line between two objects whose texture scrolls along it: the
/// texture repeats 0.13 × <see cref="tiling"/> times per unit of length and
/// moves <see cref="speed"/> texture widths per second. The line draws with
/// its own copy of <see cref="sourceMaterial"/>, so lines never share an offset.
/// </summary>
public class AnimatedLine : Component
{
    private const float RepeatsPerUnit = 0.13f;

    public Transform? start;

    public Transform? end;

    public ColourGradient usingColor = ColourGradient.White;

    public Material? sourceMaterial;

    private Material? usingMaterial;

    private LineVisual? line;

    /// <summary>Texture widths per second.</summary>
    public float speed = 1f;

    public float startThickness = 1f;

    public float endThickness = 1f;

    public float tiling = 1f;

    /// <summary>The texture offset, kept in 0..1.</summary>
    private float animationTime;

    private bool initialized;

    /// <summary>The line's own material (none before the first frame with both ends).</summary>
    public Material? UsingMaterial => usingMaterial;

    /// <summary>The visual that draws the line (none before the first frame with both ends).</summary>
    public LineVisual? Line => line;

    protected override void EveryFrame()
    {
        if (start is null || end is null)
        {
            return;
        }
        if (!initialized)
        {
            Initialize();
        }
        UpdateMaterial();
        ManageAnimation();
        ManageLine();
    }

    public void Initialize()
    {
        line = GetComponent<LineVisual>();
        UpdateMaterial();
        ManageLine();
        ManageAnimation();
        initialized = true;
    }

    public void UpdateMaterial()
    {
        usingMaterial ??= sourceMaterial?.Copy() ?? new Material(Name + " line");
        var length = start is not null && end is not null ? Vector3.Distance(start.Position, end.Position) : 0f;
        usingMaterial.MainTextureScale = new Vector2(tiling * RepeatsPerUnit * length, 1f);
        usingMaterial.MainTextureOffset = new Vector2(animationTime, 0f);
    }

    public void ManageAnimation()
    {
        animationTime -= Time.DeltaTime * speed;
        if (animationTime > 1f)
        {
            animationTime %= 1f;
        }
        if (animationTime < 0f)
        {
            animationTime += 1f;
        }
    }

    public void ManageLine()
    {
        if (start is null || end is null)
        {
            return;
        }
        if (GetComponent<LineVisual>() is null && line is null)
        {
            // A new strip of two points (the world layer casts and receives no shadows).
            line = SceneObject.AddComponent<LineVisual>();
            line.Points = [start.Position, end.Position];
        }
        else
        {
            line ??= GetComponent<LineVisual>();
        }
        if (line is null)
        {
            return;
        }
        line.SetPoint(0, start.Position);
        line.SetPoint(1, end.Position);
        if (line.Material != usingMaterial)
        {
            line.Material = usingMaterial;
        }
        line.StartWidth = startThickness;
        line.EndWidth = endThickness;
        line.StartColour = usingColor.Start;
        line.EndColour = usingColor.End;
    }
}
