using Platform;

namespace Presentation;

/// <summary>Plays a state on an animation player each time the panel it sits on is shown.</summary>
public class PlayAnimationOnEnable : Component
{
    public AnimationPlayer? anim;

    public string? animationName;

    protected override void Enabled()
    {
        if (anim is not null && animationName is not null)
        {
            anim.Play(animationName);
        }
    }
}
