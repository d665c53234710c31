using App360.Testing;
using AppMenu;
using AppScenes;
using Platform;

namespace App.Tests.Scenes;

/// <summary>The app over a data folder that cannot be written: it starts, says so, and never confirms a save.</summary>
public sealed class UnsavedDataTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time from sharing a file.
    /// </summary>
    private readonly string _blocker = Path.Combine(Path.GetTempPath(), "app360-blocker-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public UnsavedDataTests()
    {
        File.WriteAllText(_blocker, ""); // nothing can be made under a plain file, whoever runs the tests
        _host = new HeadlessHost(Path.Combine(_blocker, "data"));
        _host.Engine.Services.Set<IScreenCapture>(new OnePixelScreen());
        _host.Engine.Services.Set<IPictureCodec>(new BytesCodec());
        SceneCatalogue.RegisterAll(_host.Engine);
        _host.Engine.Scenes.Load(SettingsScene.Name);
        _host.Step();
    }

    public void Dispose()
    {
        // The host goes first, while the file that blocks its folder is still there.
        _host.Dispose();
        File.Delete(_blocker);
    }

    private List<string> Notices() => WarningManager.instance.Pending.Select(w => w.warning).ToList();

    [Fact]
    public void The_app_starts_and_tells_the_user_first()
    {
        Assert.Equal("Aviso: " + SceneCatalogue.CannotSave, Notices().First());
    }

    [Fact]
    public void A_location_that_could_not_be_kept_is_not_confirmed()
    {
        Assert.False(LocationSection.Save("-22.9,-43.17"));
        _host.Step();

        Assert.Contains("Aviso: " + LocationSection.NotSaved, Notices());
        // The warning alone is not enough: the usual confirmation, which starts with this word,
        // must be absent.
        Assert.DoesNotContain(Notices(), n => n.StartsWith("Localização:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_that_could_not_be_saved_is_told()
    {
        _host.Click(_host.Engine.FindNamed<ButtonWidget>("ScreenshotButton"));
        _host.Step(3);

        Assert.Contains("Aviso: " + ScreenshotSection.NotSaved, Notices());
    }

    /// <summary>
    /// Gives three fixed bytes for any picture, enough to have something to save. Decoding throws,
    /// so a test that came to need it would fail at once.
    /// </summary>
    private sealed class BytesCodec : IPictureCodec
    {
        public byte[] EncodeJpeg(Picture picture, int quality) => [1, 2, 3];

        public byte[] EncodePng(Picture picture) => [1, 2, 3];

        public Picture Decode(string name, byte[] bytes) => throw new NotSupportedException();

        public Picture Resize(Picture picture, int width, int height) => picture;
    }

    private sealed class OnePixelScreen : IScreenCapture
    {
        /// <summary>
        /// One pixel takes four bytes, the last one 255.
        /// </summary>
        public Picture? Capture() => Picture.FromPixels("screen", 1, 1, [1, 2, 3, 255]);
    }
}
