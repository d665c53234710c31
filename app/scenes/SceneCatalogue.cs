using System.Collections.Immutable;
using Platform;

namespace AppScenes;

/// <summary>
/// The build list: the splash at index 0, the home scene at index 1, then the
/// scenes reached by name. Add a scene by adding a line here, after the
/// first two unless it replaces one of them.
/// </summary>
public static class SceneCatalogue
{
    public static ImmutableArray<(string Name, Action<Scene> Build)> BuildList { get; } =
    [
        (SplashScene.Name, SplashScene.Build),
        (MainScene.Name, MainScene.Build),
        (LoadingScene.Name, LoadingScene.Build),
        (SecondScene.Name, SecondScene.Build),
        (AccountScene.Name, AccountScene.Build),
        (ViewerScene.Name, ViewerScene.Build),
        (SettingsScene.Name, SettingsScene.Build),
        (QuizScene.Name, QuizScene.Build),
        (BadgesScene.Name, BadgesScene.Build),
        (AgendaScene.Name, AgendaScene.Build),
        (FeaturesScene.Name, FeaturesScene.Build),
        (InformationScene.Name, InformationScene.Build),
        (GameScene.Name, GameScene.Build),
    ];

    public static void RegisterAll(Engine engine)
    {
        UiColours.Register(engine);
        // Warnings from the network layer show in the notice box of whatever scene is open.
        AppMenu.MenuNoticeBoard.Register(engine);
        HomeResources.Register(engine.Resources);
        AppResources.EngagementTemplates.Register(engine.Resources);
        foreach (var (name, build) in BuildList)
        {
            // Each screen's fixed labels follow the language, whoever built them.
            engine.Scenes.Register(name, scene =>
            {
                build(scene);
                AppLanguage.StaticLabels.Attach(scene);
            });
        }
        AppResources.AnswerBlock.Register(engine.Resources);
    }
}
