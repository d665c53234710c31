using AppScenes;
using Platform;

namespace App.Tests.Presentation;

public class BuildListTests
{
    [Fact]
    public void The_app_goes_from_the_splash_to_home_and_to_the_second_screen_and_back()
    {
        using var host = new HeadlessHost();
        SceneCatalogue.RegisterAll(host.Engine);
        Assert.Equal(("Splash", "Main"), (host.Engine.Scenes.BuildList[0].Name, host.Engine.Scenes.BuildList[1].Name));
        host.Engine.Scenes.Load(0);
        Assert.True(host.RunUntil(() => host.Engine.FindObject("MainCanvas") is not null, 4 * 60));

        var name = host.Engine.FindObject("NomeField")!.GetComponent<InputFieldWidget>()!;
        host.Click(name);
        host.TypeText("João");
        host.Click(host.Engine.FindObject("GreetButton")!.GetComponent<ButtonWidget>()!);
        Assert.Equal("Seja bem vindo, João.", host.Engine.FindObject("Feedback")!.GetComponent<TextWidget>()!.Text);

        host.Click(host.Engine.FindObject("NextButton")!.GetComponent<ButtonWidget>()!);
        Assert.True(host.RunUntil(() => host.Engine.FindObject("SecondCanvas") is not null && host.Engine.FindObject("SceneChanger") is null, 10 * 60));

        host.PressKey(Key.Back);
        Assert.True(host.RunUntil(() => host.Engine.FindObject("MainCanvas") is not null && host.Engine.FindObject("SceneChanger") is null, 10 * 60));
        Assert.Null(host.Engine.FindObject("SecondCanvas"));
    }
}
