using Platform;

namespace Engagement;

/// <summary>
/// The detail panel of the information cards. The first panel created wins:
/// a later one destroys its own object. A panel left from an earlier visit
/// (destroyed with its scene) no longer counts, so each visit has one.
/// </summary>
public class ReceitaController : Component
{
    public static ReceitaController? instance
    {
        get => SharedInstance.Remembered<ReceitaController>();
        private set => SharedInstance.Remembered<ReceitaController>() = value;
    }

    public ImageWidget? img;

    public TextWidget? title;

    public TextWidget? description;

    protected override void Created()
    {
        if (instance is not null && instance != this && SharedInstance.IsUsable(instance))
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void Destroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
