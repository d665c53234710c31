using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>
/// Scrolls the main texture of its visual: the offset grows by the speeds
/// (texture widths per second) and wraps by the remainder of a division by 1,
/// which keeps the sign, so negative speeds give offsets between −1 and 0.
/// </summary>
public class TexturePanner : Component
{
    public float horizontalSpeed = 0.05f;

    public float verticalSpeed = 0.05f;

    private Material? myMat;

    private Vector2 offset;

    protected override void BeforeFirstFrame()
    {
        var visual = GetComponent<Visual>() ?? throw new InvalidOperationException("no visual on this object");
        myMat = visual.Material?.Copy() ?? new Material(Name + " panned");
        visual.Material = myMat;
    }

    protected override void EveryFrame()
    {
        if (myMat is null)
        {
            return;
        }
        offset.X = (offset.X + Time.DeltaTime * horizontalSpeed) % 1f;
        offset.Y = (offset.Y + Time.DeltaTime * verticalSpeed) % 1f;
        myMat.MainTextureOffset = offset;
    }
}
