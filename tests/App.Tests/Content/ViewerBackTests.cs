using AppContent;
using AppScenes;
using Platform;

namespace App.Tests.Content;

/// <summary>Back from the 360 viewer to the "Vídeos 360" list it was opened from.</summary>
public sealed class ViewerBackTests : HomeTestBase
{
    [Theory]
    [InlineData(true)]  // the back key
    [InlineData(false)] // the arrow at the top left
    public void Back_from_a_video_picked_in_the_list_shows_the_list_again(bool backKey)
    {
        Catalogue = CatalogueOf("aaa", "bbb", "ccc");
        OpenHome();
        ShowCatalogue();
        Host.Click(Entries()[1]);
        Host.Step(2);
        Assert.Equal(ViewerScene.Name, Host.Engine.Scenes.Active.Name);

        if (backKey)
        {
            Host.PressKey(Key.Back);
        }
        else
        {
            Host.Click(Named<ButtonWidget>("ViewerBack"));
        }
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.Active.Name == MainScene.Name && Screen is not null && !Hub.IsLoadingCatalogue, 300));
        Host.Step(2);

        Assert.True(Screen.cataloguePanel!.ActiveInHierarchy);
        Assert.Equal(["Vídeo 0", "Vídeo 1", "Vídeo 2"], Entries().Select(e => e.title!.Text));

        // Only that once: the home reached later from another screen opens as usual.
        Host.Engine.Scenes.Load(AccountScene.Name);
        Host.Step(2);
        OpenHome();
        Assert.False(Screen.cataloguePanel!.ActiveInHierarchy);
    }
}
