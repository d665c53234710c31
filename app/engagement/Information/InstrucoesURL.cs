using Platform;

namespace Engagement;

/// <summary>Holds the instructions screen's widgets and settings as a shared instance, from before its first frame.</summary>
public class InstrucoesURL : Component
{
    public static InstrucoesURL? instance
    {
        get => SharedInstance.Remembered<InstrucoesURL>();
        private set => SharedInstance.Remembered<InstrucoesURL>() = value;
    }

    public ImageWidget? img;

    public Picture? Minigame0;

    public Picture? Minigame1;

    public SceneObject? FlagError;

    public string url0 = "";

    public string url1 = "";

    protected override void BeforeFirstFrame() => instance = this;
}
