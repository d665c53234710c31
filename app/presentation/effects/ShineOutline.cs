using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>
/// Pulses the alpha of its object's outline by <see cref="speed"/> per frame
/// between <see cref="range"/>.x and .y (turning once it has passed a bound,
/// so it overshoots by up to one step). With <see cref="shinning"/> off the
/// outline is hidden; on again, the pulse resumes where it was.
/// </summary>
public class ShineOutline : Component
{
    /// <summary>Lowest (x) and highest (y) alpha.</summary>
    public Vector2 range = new(0.1f, 0.5f);

    /// <summary>Alpha change per frame.</summary>
    public float speed = 0.02f;

    private OutlineEffect? outl;

    private bool goingUp;

    public bool shinning = true;

    private float alphaVal = 0.05f;

    protected override void BeforeFirstFrame() => outl = GetComponent<OutlineEffect>();

    protected override void EveryFrame()
    {
        if (outl is null)
        {
            return;
        }
        if (!shinning)
        {
            outl.Colour = outl.Colour.WithAlpha(0f);
            return;
        }
        alphaVal += goingUp ? speed : -speed;
        outl.Colour = outl.Colour.WithAlpha(alphaVal);
        if (alphaVal >= range.Y)
        {
            goingUp = false;
        }
        if (alphaVal <= range.X)
        {
            goingUp = true;
        }
    }
}
