using Platform;

namespace Presentation;

/// <summary>Gives the animation player of its object a playback speed drawn between the two limits.</summary>
public class RandomAnimatorSpeed : Component
{
    public float minSpeed = 0.8f;

    public float maxSpeed = 1.6f;

    protected override void Created()
    {
        var player = GetComponent<AnimationPlayer>() ?? throw new InvalidOperationException("no animation player on this object");
        player.Speed = Engine.Random.Range(minSpeed, maxSpeed);
    }
}
