/*
 * Exercises the camera setting from the interface down to CameraFeed.Chosen, which turns the
 * stored preference into the camera to use. The constructor registers two fake devices and stores
 * the second as the current choice before the settings scene loads, because the row is built from
 * both. Choose then picks an option, fills in the file field and saves, and the tests compare the
 * stored value.
 */
using App360.Testing;
using AppMenu;
using AppScenes;
using ARKIT;
using Platform;

namespace App.Tests.Scenes;

/// <summary>The settings screen's camera row: automatic, one of the machine's devices, or a video file.</summary>
public sealed class CameraSectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PictureCameraOpener _cameras = new();
    /// <summary>
    /// GetTempFileName creates the file, so this path passes the existence check; Dispose deletes
    /// it.
    /// </summary>
    private readonly string _file = Path.GetTempFileName();

    public CameraSectionTests()
    {
        _cameras.Add("/dev/video0", [Picture.FromPixels("a", 1, 1, new byte[4])]);
        _cameras.Add("/dev/video2", [Picture.FromPixels("b", 1, 1, new byte[4])]);
        _host.Engine.Services.Set<ICameraOpener>(_cameras);
        SceneCatalogue.RegisterAll(_host.Engine);
        _host.Engine.Preferences.SetString(CameraFeed.SettingKey, "/dev/video2");
        _host.Engine.Scenes.Load(SettingsScene.Name);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        File.Delete(_file);
    }

    private string Kept => _host.Engine.Preferences.GetString(CameraFeed.SettingKey);

    /// <summary>
    /// Options are numbered as shown: 0 automatic, 1 and 2 the devices, 3 the file. The file field
    /// is set every time, though it matters only for option 3.
    /// </summary>
    private void Choose(int option, string file = "")
    {
        _host.Engine.FindNamed<ToggleWidget>("CameraChoiceOption" + option).IsOn = true;
        _host.Engine.FindNamed<InputFieldWidget>("CameraFile").Text = file;
        _host.Engine.FindNamed<ButtonWidget>("CameraSave").Click();
        _host.Step();
    }

    [Fact]
    public void The_row_offers_automatic_each_device_and_a_file_starting_at_the_kept_one_and_keeps_the_choice()
    {
        Assert.Equal(["Automática", "/dev/video0", "/dev/video2", "Arquivo de vídeo"],
            Enumerable.Range(0, 4).Select(i => _host.Engine.FindNamed<ToggleWidget>("CameraChoiceOption" + i).GetComponentInChildren<TextWidget>()!.Text));
        Assert.True(_host.Engine.FindNamed<ToggleWidget>("CameraChoiceOption2").IsOn);

        Choose(1);
        Assert.Equal("/dev/video0", Kept);
        Choose(3, _file);
        Assert.Equal(_file, Kept);
        Choose(0);
        // Automatic is stored as an empty string, which Chosen reports as null.
        Assert.Equal("", Kept);
        Assert.Null(CameraFeed.Chosen(_host.Engine));
    }

    [Theory]
    [InlineData("-f lavfi -i testsrc")] // would reach ffmpeg as options
    [InlineData("/nao/existe.mp4")]
    [InlineData("")]
    public void A_file_that_is_not_there_is_refused_with_a_notice_and_the_kept_camera_stays(string file)
    {
        Choose(3, file);
        // A refused file leaves the earlier device in place instead of falling back to automatic.
        Assert.Equal("/dev/video2", Kept);
        Assert.Contains("Aviso: Arquivo de vídeo não encontrado.", WarningManager.instance.Pending.Select(w => w.warning));
    }

    [Fact]
    public void A_camera_named_for_the_run_wins_over_the_setting()
    {
        Assert.Equal("/dev/video2", CameraFeed.Chosen(_host.Engine));
        // The service overrides the preference without changing it, so the same call gives a
        // different device before and after.
        _host.Engine.Services.Set(new CameraChoice("/dev/video9"));
        Assert.Equal("/dev/video9", CameraFeed.Chosen(_host.Engine));
    }
}
