using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>Keeps its object at the target's x and y, 10 units in front of the picture plane (z = −10).</summary>
public class CameraFollow : Component
{
    public Transform? target;

    private bool _warned;

    protected override void EveryFrame()
    {
        if (target is null)
        {
            // Nothing to follow is a setup slip, not a per-frame error: say it once.
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{this}: no target to follow; the camera stays where it is.");
            }
            return;
        }
        var p = target.Position;
        Transform.Position = new Vector3(p.X, p.Y, -10f);
    }
}
