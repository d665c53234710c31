/*
 * Opens the home, the agenda and the settings screen on a headless host and checks the visual
 * effects and utilities attached to their widgets. Effects are updated frame by frame, so a test
 * changes something, steps the host and only then reads the result. The screenshot test puts its
 * own services into the engine before loading the scene and reads back what they recorded.
 */
using AppContent;
using AppScenes;
using Platform;
using Presentation;

namespace App.Tests.Content;

/// <summary>The effects and utilities where the app uses them: the home, the agenda and the settings screen.</summary>
public sealed class HomeEffectsTests : HomeTestBase
{
    /// <summary>
    /// Reads each marker's own switch, whatever the state of its parents. Upper means there is
    /// content above the visible window, lower means content below it.
    /// </summary>
    private (bool Upper, bool Lower) Markers(string list)
    {
        var limit = Named<ShowScrollRectLimit>(list);
        return (limit.upperMarker!.ActiveSelf, limit.lowerMarker!.ActiveSelf);
    }

    [Fact]
    public void The_catalogue_shows_its_lower_marker_only_once_the_videos_pass_the_visible_window()
    {
        OpenHome();
        var list = Named<ScrollViewWidget>("VideoList");
        var limit = Named<ShowScrollRectLimit>("VideoList");
        // The limit is the height of the window itself, so the lower marker appears as soon as the
        // content is taller than what can be seen.
        Assert.Equal(list.GetComponent<WidgetRect>()!.Size.Y, limit.MinimumSize);
        Assert.InRange(limit.MinimumSize, 800f, 900f);

        // Two videos fit in the window, so neither marker shows; the twelve below do not fit.
        Catalogue = CatalogueOf("a", "b");
        ShowCatalogue();
        Assert.Equal((false, false), Markers("VideoList"));

        Catalogue = CatalogueOf("a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l");
        // The catalogue is closed and shown again so that the list is built from the new entries.
        Screen.CloseCatalogue();
        ShowCatalogue();
        Assert.Equal((false, true), Markers("VideoList"));
        // Zero is the bottom of the list and one the top. The markers follow on the next frame,
        // hence the step.
        list.VerticalNormalizedPosition = 0f;
        Host.Step();
        Assert.Equal((true, false), Markers("VideoList"));
    }

    [Fact]
    public void The_agenda_list_is_marked_below_until_scrolled_to_its_end()
    {
        Host.Engine.Scenes.Load(AgendaScene.Name);
        Host.Step(3);
        // The agenda is longer than its window from the start, so no entries need to be added.
        Assert.Equal((false, true), Markers("AgendaList"));
        Named<ScrollViewWidget>("AgendaList").VerticalNormalizedPosition = 0f;
        Host.Step();
        Assert.Equal((true, false), Markers("AgendaList"));
    }

    [Fact]
    public void The_call_to_action_pulses_and_the_home_video_carries_the_spectrum_of_what_plays()
    {
        OpenHome();
        var shine = Named<ShineOutline>("VideosButton");
        var outline = shine.GetComponent<OutlineEffect>()!;
        Hub.telaInstruct!.SetActive(true); // as after a login
        var alphas = new List<float>();
        // Takes one sample per frame. The spread between the strongest and the weakest alpha shows
        // that the outline pulses, and its upper bound that it never swings through the full
        // range.
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            alphas.Add(outline.Colour.A);
        }
        Assert.InRange(alphas.Max() - alphas.Min(), 0.3f, 0.5f);

        var graph = Named<MakeSpectrumGraph>("SpectrumGraph");
        Assert.Equal("HomeVideo", graph.SceneObject.Parent!.Name);
        Assert.Equal(HomeEffects.Bars, graph.spectrumBars.Count);
        Assert.All(graph.spectrumBars, b => Assert.Equal(FillMethod.Vertical, b.FillMethod));
        Assert.All(graph.spectrumBars, b => Assert.Equal(0f, b.FillAmount)); // the home video is silent
    }

    [Fact]
    public void The_settings_screenshot_button_saves_the_screen_and_opens_the_data_folder()
    {
        var opener = new RecordingAddressOpener();
        Host.Engine.Services.Set<IAddressOpener>(opener);
        Host.Engine.Services.Set<IScreenCapture>(new OnePixelScreen());
        Host.Engine.Services.Set<IPictureCodec>(new PngAsJpeg());
        Host.Engine.Scenes.Load(SettingsScene.Name);
        Host.Step();

        Host.Click(Named<ButtonWidget>("ScreenshotButton"));
        Host.Step(3);

        // The name carries the screen size: a screen of 800 by 600 would give
        // "screenshot_800x600.jpg".
        var file = Path.Combine(Host.Engine.DataFolder, $"screenshot_{Host.Engine.Screen.Width}x{Host.Engine.Screen.Height}.jpg");
        // The encoder below writes only the quality it was asked for, so this text proves that the
        // picture was saved at quality 100.
        Assert.Equal("q100", File.ReadAllText(file));
        // Exactly one address is opened, and it is the folder's, not the picture's.
        Assert.Equal([Print.FolderAddress(Host.Engine.DataFolder)], opener.Opened);
        Assert.Contains("Captura de tela salva em " + Host.Engine.DataFolder + "/" + Path.GetFileName(file) + ".",
            AppMenu.WarningManager.instance.Pending.Select(w => w.warning));
    }

    private sealed class OnePixelScreen : IScreenCapture
    {
        /// <summary>
        /// One pixel needs four bytes, red, green, blue and alpha.
        /// </summary>
        public Picture? Capture() => Picture.FromPixels("screen", 1, 1, [1, 2, 3, 255]);
    }

    private sealed class PngAsJpeg : IPictureCodec
    {
        public byte[] EncodeJpeg(Picture picture, int quality) => System.Text.Encoding.ASCII.GetBytes("q" + quality);

        /// <summary>
        /// Saving the screenshot needs EncodeJpeg alone; the other operations throw, so that a call
        /// to them does not pass for a working one.
        /// </summary>
        public byte[] EncodePng(Picture picture) => throw new NotSupportedException();

        public Picture Decode(string name, byte[] bytes) => throw new NotSupportedException();

        public Picture Resize(Picture picture, int width, int height) => throw new NotSupportedException();
    }
}
