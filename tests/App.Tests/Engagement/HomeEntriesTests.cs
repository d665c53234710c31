using AppScenes;
using Platform;

namespace App.Tests.Engagement;

public sealed class HomeEntriesTests : EngagementHost
{
    [Theory]
    [InlineData("ConquistasEntry", "BadgesCanvas")]
    [InlineData("AgendaEntry", "AgendaCanvas")]
    [InlineData("NovidadesEntry", "FeaturesCanvas")]
    [InlineData("ReceitasEntry", "InformationCanvas")]
    public void Each_screen_is_reached_from_home_and_its_back_arrow_returns(string entry, string canvas)
    {
        Load(MainScene.Name);
        Host.Click(Named<ButtonWidget>(entry));
        Assert.True(Host.RunUntil(() => Engine.FindObject(canvas) is not null && Engine.FindObject("SceneChanger") is null, 20 * 16));

        Host.Click(Engine.FindObject(canvas)!.SelfAndDescendants().Single(o => o.Name == "Back").GetComponent<ButtonWidget>()!);
        Assert.True(Host.RunUntil(() => Engine.FindObject("MainCanvas") is not null && Engine.FindObject("SceneChanger") is null, 20 * 16));
    }
}
