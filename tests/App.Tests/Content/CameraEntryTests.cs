using AppScenes;
using ARKIT;
using Connectivity;
using Platform;

namespace App.Tests.Content;

/// <summary>The home's "Abrir câmera" entry, built again with every visit to the home.</summary>
public sealed class CameraEntryTests : HomeTestBase
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void After_another_screen_the_entry_shows_whenever_synchronised_markers_are_on_disk(bool dataFileOnDisk, bool shown)
    {
        LogInWithOneMarkerHeld(dataFileOnDisk);

        Host.Engine.Scenes.Load(SecondScene.Name);
        Host.Step(2);
        Host.Engine.Scenes.Load(MainScene.Name);
        Host.Step(3);

        Assert.True(Downloader.instance!.HasSynchronised); // the run's content outlives the home
        Assert.Equal(shown, Named<ButtonWidget>("CameraButton").SceneObject.ActiveInHierarchy);
        Assert.Equal(dataFileOnDisk ? ["marca_praia"] : [], Host.Engine.Find<MarkerTracker>(includeInactive: true)!.Available().Select(m => m.Name));
    }
}
