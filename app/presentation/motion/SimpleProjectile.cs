using Platform;

namespace Presentation;

/// <summary>
/// Flies along its own forward axis by <see cref="speed"/> units every frame
/// (a fixed step per frame, not scaled by the frame's duration) and is
/// destroyed <see cref="LifeTime"/> seconds after its first frame.
/// </summary>
public class SimpleProjectile : Component
{
    /// <summary>Units per frame.</summary>
    public float speed = 1f;

    /// <summary>Seconds.</summary>
    public float LifeTime = 3f;

    private Transform? myTrans;

    protected override void Created() => myTrans = Transform;

    protected override void BeforeFirstFrame() => SceneObject.Destroy(LifeTime);

    protected override void EveryFrame() => myTrans!.Position += myTrans.Forward * speed;
}
