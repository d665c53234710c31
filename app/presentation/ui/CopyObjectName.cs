using Platform;

namespace Presentation;

/// <summary>Shows another object's name in its own text widget, every frame.</summary>
public class CopyObjectName : Component
{
    public SceneObject? target;

    private TextWidget? myText;

    protected override void BeforeFirstFrame() => myText ??= GetComponent<TextWidget>();

    protected override void EveryFrame()
    {
        myText ??= GetComponent<TextWidget>();
        if (target is not null && myText is not null)
        {
            myText.Text = target.Name;
        }
    }
}
