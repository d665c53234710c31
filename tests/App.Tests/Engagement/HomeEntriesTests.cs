/*
 * Checks the home screen as the way into the other screens. One test clicks an entry, waits for
 * the scene change to finish, then uses the back arrow to return. The other loads home with a
 * profile id set and checks the tiles' labels, order and fit.
 */
using AppScenes;
using Connectivity;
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
        // Waits for the new canvas and for the SceneChanger object to be gone, so the next click
        // does not land in the middle of a change. The limit is 20 s at 16 frames a second, or 320
        // frames.
        Assert.True(Host.RunUntil(() => Engine.FindObject(canvas) is not null && Engine.FindObject("SceneChanger") is null, 20 * 16));

        // Searches below this canvas only; Single fails if it holds no Back object or more than
        // one.
        Host.Click(Engine.FindObject(canvas)!.SelfAndDescendants().Single(o => o.Name == "Back").GetComponent<ButtonWidget>()!);
        Assert.True(Host.RunUntil(() => Engine.FindObject("MainCanvas") is not null && Engine.FindObject("SceneChanger") is null, 20 * 16));
    }

    [Fact]
    public void Logged_in_the_home_tiles_are_the_app_screens_and_fit_with_no_bar_over_them()
    {
        ProfileKeeper.Current.id = 3;
        Load(MainScene.Name);
        Host.Step();
        var list = Named<ScrollViewWidget>("Entries");
        var tiles = list.SceneObject.GetComponentsInChildren<ButtonWidget>().ToList();
        var labels = tiles.Select(t => t.GetComponentInChildren<TextWidget>()!.Text).ToList();
        Assert.Equal(["Minha conta", "Configurações", "Quiz", "Conquistas", "Agenda", "Novidades", "Receitas", "Sair"], labels);

        // A range of zero or less means that the content is no taller than the list.
        Assert.True(list.ScrollRange.Y <= 0, $"the tiles scroll by {list.ScrollRange.Y}");
        // Screen rectangles are already scaled, so the 6 px strip is multiplied by DrawScale: at a
        // scale of 2 the tiles must end 12 pixels before the edge.
        var viewport = list.Rect.ScreenRect;
        // The scroll bar, when there is one, runs in the last 6 px of the list: the tiles end before it.
        Assert.All(tiles, t => Assert.True(t.Rect.ScreenRect.Right <= viewport.Right - 6 * list.Rect.DrawScale,
            $"{t.SceneObject.Name} reaches {t.Rect.ScreenRect.Right} of {viewport.Right}"));
    }
}
