/*
 * Checks that labels fixed in the scenes follow the language, both when a scene is built after the
 * choice and when the choice changes with the scene already on screen. Each test applies a
 * language through LanguageSwitch and reads the text back through Label, which finds a label by
 * the name of its object.
 */
using AppLanguage;
using AppScenes;
using Platform;

namespace App.Tests.Scenes;

public sealed class StaticLabelsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StaticLabelsTests() => SceneCatalogue.RegisterAll(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the first text at or below the named object, switched off or not. A name that is not
    /// found ends the test with a null reference.
    /// </summary>
    private string Label(string objectName) =>
        _host.Engine.FindObject(objectName, includeInactive: true)!.GetComponentInChildren<TextWidget>(includeInactive: true)!.Text;

    [Theory]
    [InlineData(0, "Entrar", "Início", "Criar uma conta")]
    [InlineData(1, "Sign in", "Home", "Create an account")]
    public void The_fixed_labels_of_a_screen_follow_the_language_it_is_built_in(int language, string enter, string title, string link)
    {
        LanguageSwitch.Apply(language);
        _host.Engine.Scenes.Load(MainScene.Name);
        _host.Step();
        Assert.Equal((enter, title), (Label("EntrarButton"), Label("TitleBar")));

        // The login window is built switched off: its labels render when it opens.
        _host.Engine.Scenes.Load(AccountScene.Name);
        // This search leaves out inactive objects, so it waits, up to 120 frames, for the window
        // to open. The object keeps its Portuguese name in both languages; only its text changes.
        Assert.True(_host.RunUntil(() => _host.Engine.FindObject("Criar uma contaLink") is not null, 120));
        Assert.Equal(link, Label("Criar uma contaLink"));
    }

    [Fact]
    public void Switching_changes_the_labels_on_screen_and_back()
    {
        _host.Engine.Scenes.Load(MainScene.Name);
        _host.Step();
        LanguageSwitch.Apply(1);
        Assert.Equal("Sign in", Label("EntrarButton"));
        LanguageSwitch.Apply(0);
        Assert.Equal("Entrar", Label("EntrarButton"));
    }
}
