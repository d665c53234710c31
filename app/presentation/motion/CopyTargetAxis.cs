using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>Which world coordinates <see cref="CopyTargetAxis"/> takes from its target.</summary>
public enum TargetAxis
{
    x = 0,
    y = 1,
    z = 2,
    xy = 3,
    yz = 4,
    xz = 5,
}

/// <summary>Every frame, takes the named world coordinates from <see cref="target"/> and keeps its own for the others.</summary>
public class CopyTargetAxis : Component
{
    public TargetAxis axis = TargetAxis.y;

    public Transform? target;

    private Transform? myTrans;

    protected override void BeforeFirstFrame() => myTrans = Transform;

    protected override void EveryFrame()
    {
        if (target is null || myTrans is null)
        {
            return;
        }
        var own = myTrans.Position;
        var t = target.Position;
        myTrans.Position = axis switch
        {
            TargetAxis.x => new Vector3(t.X, own.Y, own.Z),
            TargetAxis.y => new Vector3(own.X, t.Y, own.Z),
            TargetAxis.z => new Vector3(own.X, own.Y, t.Z),
            TargetAxis.xy => new Vector3(t.X, t.Y, own.Z),
            TargetAxis.yz => new Vector3(own.X, t.Y, t.Z),
            TargetAxis.xz => new Vector3(t.X, own.Y, t.Z),
            _ => own,
        };
    }
}
