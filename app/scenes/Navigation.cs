using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// How the screens reach each other. The light screens (account, settings,
/// quiz, badges, agenda, carousel, information) and the home are built in a
/// frame or two, so they open directly: a loading screen in front of them
/// only made the user wait and lost the taps made meanwhile. A change that
/// really loads something (the mini-game) goes through the loading-screen
/// changer with its title and bar.
/// </summary>
public static class Navigation
{
    /// <summary>Opens a light screen at once, in place of the current one.</summary>
    public static void Open(string scene) => Engine.Current.Scenes.Load(scene);

    /// <summary>Back to the home, at once: a change still fading out its loading screen is dropped, so it never comes back.</summary>
    public static void Home() => SceneChanger.GoInstead(MainScene.Name);

    /// <summary>A change behind the loading screen, for a scene that loads something heavy.</summary>
    public static void Load(string scene, string title, string subtitle) => SceneChanger.LoadScene(scene, title, subtitle);
}
