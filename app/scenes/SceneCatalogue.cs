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
        (BadgeShowCaseScene.Name, BadgeShowCaseScene.Build),
    ];

    public const string CannotSave = "Os dados não podem ser salvos neste computador.";

    public static void RegisterAll(Engine engine)
    {
        UiColours.Register(engine);
        // Warnings from the network layer show in the notice box of whatever scene is open.
        AppMenu.MenuNoticeBoard.Register(engine);
        // Badges are earned on any screen: the book listens from the start.
        Achievment.AchievementBook.Listen(engine);
        HomeResources.Register(engine.Resources);
        AppResources.EngagementTemplates.Register(engine.Resources);
        foreach (var (name, build) in BuildList)
        {
            // Each screen's fixed labels follow the language, whoever built them.
            engine.Scenes.Register(name, scene =>
            {
                build(scene);
                AppLanguage.StaticLabels.Attach(scene);
                TellOnceIfNothingIsSaved(engine, name);
            });
        }
        AppResources.AnswerBlock.Register(engine.Resources);
    }

    /// <summary>
    /// Over a data folder that cannot be written the app runs all the same, and
    /// says so once, in the first screen after the splash (whose notices end
    /// with it); nothing it keeps survives this run.
    /// </summary>
    private static void TellOnceIfNothingIsSaved(Engine engine, string scene)
    {
        var told = engine.State<ToldCannotSave>();
        if (engine.CanSave || told.Value || scene == BuildList[0].Name)
        {
            return;
        }
        told.Value = true;
        Connectivity.NoticeBoard.Of(engine).DisplayWarning(CannotSave, 10);
    }

    private sealed class ToldCannotSave
    {
        public bool Value;
    }
}
