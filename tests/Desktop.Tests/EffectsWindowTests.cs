/*
 * Tests two effects in a real window, the home screen's spectrum bars and the settings screen's
 * screenshot button. For the spectrum, a generated tone goes through the engine's mixer and the
 * bars' fill is read back. For the screenshot, the saved JPEG is decoded and its size and a few
 * pixels are compared with the screen's colours. Services are replaced right after the window
 * starts, so that sound goes to a counter and opened folders to a recorder.
 */
using Platform;
using Presentation;

namespace Desktop.Tests;

/// <summary>The spectrum graph and the screenshot button in the real window.</summary>
public class EffectsWindowTests
{
    /// <summary>A sound sink of the test's own: takes the mixed samples and drops them, counting.</summary>
    private sealed class NullSink : IAudioDevice
    {
        /// <summary>
        /// Counts sample frames, not single values: the samples are interleaved, so the length is
        /// divided by the number of channels.
        /// </summary>
        public long Frames;

        public bool IsAvailable => false;

        public void Output(ReadOnlySpan<float> samples) => Frames += samples.Length / AudioMixer.Channels;
    }

    /// <summary>
    /// Rows follow each other from the top, four bytes per pixel. In a picture 1080 wide, (1000,
    /// 20) starts at (20 × 1080 + 1000) × 4 = 90400. Alpha is ignored.
    /// </summary>
    private static Colour Pixel(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return Colour.FromBytes(p.Rgba![i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    /// <summary>
    /// JPEG changes colours slightly, so each channel may be off by less than 0.1, about 25 steps
    /// of 255.
    /// </summary>
    private static bool Near(Colour a, Colour b) =>
        MathF.Abs(a.R - b.R) < 0.1f && MathF.Abs(a.G - b.G) < 0.1f && MathF.Abs(a.B - b.B) < 0.1f;

    [XvfbFact]
    public void A_tone_at_bin_12_makes_bar_12_of_the_home_spectrum_the_tallest()
    {
        using var session = WindowSession.Start("Main");
        var sink = new NullSink();
        session.Engine.Services.Set<IAudioDevice>(sink);
        var graph = session.Engine.Find<MakeSpectrumGraph>()!;
        Assert.Equal(AppScenes.HomeEffects.Bars, graph.spectrumBars.Count);

        // In a 512-sample transform, bin k is centred on k × rate / 512. This tone makes exactly
        // 12 turns in 512 samples, so its energy falls in bin 12. At 48000 samples a second that
        // would be 1125 Hz.
        var frequency = 12 * AudioMixer.SampleRate / 512.0;
        var samples = new float[AudioMixer.SampleRate];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * (float)Math.Sin(2 * Math.PI * frequency * i / AudioMixer.SampleRate);
        }
        // Looping keeps the one second of tone sounding for as long as the bar needs to rise.
        session.Engine.Audio.Start(Sound.FromSamples("tom", AudioMixer.SampleRate, 1, samples), loop: true);
        session.Until(() => graph.spectrumBars[12].FillAmount > 0.5f, "bar 12 filled by the tone", 300);

        var fills = graph.spectrumBars.Select(b => b.FillAmount).ToList();
        Assert.Equal(12, fills.IndexOf(fills.Max()));
        // A neighbouring bar at 0.05 or more would mean that the tone leaks into other bins or is
        // shown at the wrong place.
        Assert.All(fills.Where((_, i) => i != 12), f => Assert.True(f < 0.05f, $"fill {f}"));
        Assert.True(sink.Frames > 0, "the mixed sound went to the test's sink");
        session.Screenshot("home-spectrum");
    }

    [XvfbFact]
    public void The_screenshot_button_saves_the_settings_screen_at_twice_its_size_the_right_way_up_and_opens_the_folder()
    {
        using var session = WindowSession.Start("Settings");
        var opener = new RecordingAddressOpener { Answer = true };
        session.Engine.Services.Set<IAddressOpener>(opener);
        session.Engine.Services.Set<IPictureCodec>(new SkiaPictureCodec());
        var print = session.Engine.Find<Print>()!;
        Assert.True(print.nativeSize);
        // The saved picture is twice the 540×960 screen, 1080×1920, while the file name keeps the
        // screen's own size.
        print.superSize = 2;
        var path = Path.Combine(session.DataFolder, "screenshot_540x960.jpg");

        // The row is the last of the list: scroll down to it first, as a user would.
        session.Engine.FindObject("SettingsList")!.GetComponent<ScrollViewWidget>()!.VerticalNormalizedPosition = 0f;
        session.Frames(2);
        session.Click(session.Engine.FindObject("ScreenshotButton")!.GetComponent<ButtonWidget>()!);
        session.Until(() => opener.Opened.Count > 0, "the folder opened", 120);

        var bytes = File.ReadAllBytes(path);
        // These three bytes open a JPEG file, so the content matches the file's extension.
        Assert.Equal([0xFF, 0xD8, 0xFF], bytes.Take(3));
        var picture = new SkiaPictureCodec().Decode("shot", bytes);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        // Pixels near both ends are compared, since a picture saved upside down would have the
        // right size but swapped colours.
        Assert.True(Near(Pixel(picture, 1000, 20), UiColours.Primary), "the title bar is at the top");
        Assert.True(Near(Pixel(picture, 540, 1880), UiColours.Background), "the background is at the bottom");
        Assert.Equal([new Uri(session.DataFolder + "/").AbsoluteUri], opener.Opened);
        Assert.Contains("Screenshot saved on: " + session.DataFolder + "/", session.Log.Lines(LogLevel.Info));
        // No temporary file may be left beside the finished picture.
        Assert.Empty(Directory.GetFiles(session.DataFolder, "*.tmp"));

        // A listed size is the capture resized to it, whatever the screen's shape.
        var listed = new SceneObject("ListedPrint").AddComponent<Print>();
        // One entry with default values is enough: the file name and size checked below show that
        // it stands for 1920×1080.
        listed.printscreen = [new ScreenShot()];
        listed.GenerateScreenshot();
        // The recorder still holds the first folder, so the second opening brings the count to 2.
        session.Until(() => opener.Opened.Count == 2, "the folder opened again", 120);
        var wide = new SkiaPictureCodec().Decode("wide", File.ReadAllBytes(Path.Combine(session.DataFolder, "screenshot_1920x1080.jpg")));
        Assert.Equal((1920, 1080), (wide.Width, wide.Height));
        Assert.True(Near(Pixel(wide, 1900, 10), UiColours.Primary), "the title bar is at the top");
    }
}
