/*
 * Walks through the app as a user would, from the splash to the home, its login and registration,
 * and on to the agenda and back. It registers the real scene catalogue on a headless host, then
 * alternates clicks or key presses with waits for named objects, since a scene change takes many
 * frames.
 */
using AppScenes;
using Connectivity;
using Platform;

namespace App.Tests.Presentation;

public class BuildListTests
{
    [Fact]
    public void The_app_goes_from_the_splash_to_home_and_to_another_screen_and_back()
    {
        using var host = new HeadlessHost();
        SceneCatalogue.RegisterAll(host.Engine);
        // Load(0) below relies on this order, with the splash first.
        Assert.Equal(("Splash", "Main"), (host.Engine.Scenes.BuildList[0].Name, host.Engine.Scenes.BuildList[1].Name));
        host.Engine.Scenes.Load(0);
        Assert.True(host.RunUntil(() => host.Engine.FindObject("MainCanvas") is not null, 4 * 60));

        // Nobody is logged in: the home shows its login; registration opens over it and the back key closes it.
        Assert.True(host.Engine.FindObject("TelaLogin")!.ActiveSelf);
        host.Click(host.Engine.FindObject("CriarContaLink")!.GetComponent<ButtonWidget>()!);
        Assert.True(host.Engine.FindObject("TelaRegistro")!.ActiveSelf);
        host.PressKey(Key.Back);
        Assert.True(host.Engine.FindObject("TelaLogin")!.ActiveSelf);

        // Someone logged in sees the instructions with the entries to the other screens.
        ProfileKeeper.Current.id = 3;
        // The home picks its view from the profile id when it loads, so it is loaded again after
        // the id is set.
        host.Engine.Scenes.Load("Main");
        Assert.True(host.RunUntil(() => host.Engine.FindObject("TelaInstruct") is not null, 60));
        host.Click(host.Engine.FindObject("AgendaEntry")!.GetComponent<ButtonWidget>()!);
        // Waiting for SceneChanger to disappear as well makes sure that the transition is over
        // before the back key is pressed.
        Assert.True(host.RunUntil(() => host.Engine.FindObject("AgendaCanvas") is not null && host.Engine.FindObject("SceneChanger") is null, 10 * 60));

        host.PressKey(Key.Back);
        Assert.True(host.RunUntil(() => host.Engine.FindObject("MainCanvas") is not null && host.Engine.FindObject("SceneChanger") is null, 10 * 60));
        Assert.Null(host.Engine.FindObject("AgendaCanvas"));
        Assert.True(host.Engine.FindObject("TelaInstruct")!.ActiveSelf);
    }
}
