/*
 * Loads one screen per case, presses the back key and waits for the main scene to be loaded with
 * no scene change still running.
 */
using AppScenes;
using Platform;

namespace App.Tests.Scenes;

/// <summary>The back key (Escape on a desktop) leaves every screen for the home.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BackKeyTests() => SceneCatalogue.RegisterAll(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Splash, Main and Loading are left out; any other scene added to the build list becomes a
    /// case by itself.
    /// </summary>
    public static TheoryData<string> Screens() =>
        [.. SceneCatalogue.BuildList.Select(s => s.Name).Where(n => n is not "Splash" and not "Main" and not "Loading")];

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_back_key_returns_to_the_home(string scene)
    {
        _host.Engine.Scenes.Load(scene);
        // While a SceneChanger object exists a change is still under way, so the key is pressed
        // only after it has gone.
        Assert.True(_host.RunUntil(() => _host.Engine.Scenes.Loaded.Any(s => s.Name == scene) && _host.Engine.FindObject("SceneChanger") is null, 600));
        _host.Step(30);

        _host.Input.PressKey(Key.Back);
        // The key is held for one frame so that the step sees it pressed.
        _host.Step();
        _host.Input.ReleaseKey(Key.Back);

        Assert.True(_host.RunUntil(() => _host.Engine.Scenes.Loaded.Any(s => s.Name == MainScene.Name) && _host.Engine.FindObject("SceneChanger") is null, 900),
            scene + ": still on " + string.Join(", ", _host.Engine.Scenes.Loaded.Select(s => s.Name)));
    }
}
