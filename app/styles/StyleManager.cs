using Platform;

namespace Style;

/// <summary>The scene's named styles, which <see cref="StyleMarker"/>s apply to their widgets by label.</summary>
public class StyleManager : Component
{
    private static ref StyleManager? _instance => ref SharedInstance.Remembered<StyleManager>();

    public List<ImageStyle> styles = new();

    public List<ButtonStyle> buttonStyles = new();

    public List<TextStyle> textStyles = new();

    /// <summary>The first active manager in the loaded scenes, searched on every read, else a new empty one on an object named "StyleManager".</summary>
    public static StyleManager instance => SharedInstance.FindActiveOrCreate(ref _instance, "StyleManager");
}
