/*
 * Tests pieces of the desktop host that need no window: the address rules and the opener, the
 * font's codepoints, option parsing, the console's log level and the exit without a display. They
 * call the classes directly, except for the last, which runs Desktop.dll as a child process. The
 * opener is given small system programs or a path that does not exist, so no real browser or
 * viewer starts.
 */
using System.Diagnostics;

namespace Desktop.Tests;

public class HostPiecesTests
{
    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("tel:+5511999999999", true)]
    [InlineData("file:///tmp/manual.pdf", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_phone_and_file_addresses_are_opened(string address, bool allowed)
    {
        Assert.Equal(allowed, AddressOpener.IsAllowed(address));
    }

    [Fact]
    public void A_refused_address_or_a_missing_opener_is_logged_and_ignored()
    {
        var log = new Platform.Log();
        var sink = new Platform.MemoryLogSink();
        log.AddSink(sink);
        var opener = new AddressOpener(log, opener: "/nonexistent/opener");

        // The two calls cover different failures: the first address is to be refused, while the
        // second is an allowed one whose opener program does not exist. Both must return false
        // without throwing and log one warning each, which makes the two counted below.
        Assert.False(opener.Open("mailto:a@b.c"));
        Assert.False(opener.Open("https://example.org"));
        Assert.Equal(2, sink.Lines(Platform.LogLevel.Warning).Count());
    }

    /// <summary>
    /// /bin/true exits with 0 and counts as opened; /bin/false exits with 1 and does not. The path
    /// that does not exist can never yield an exit status, yet the opening must still become done,
    /// or a caller polling IsDone would wait forever.
    /// </summary>
    [Theory]
    [InlineData("/bin/true", true)]
    [InlineData("/bin/false", false)]
    [InlineData("/nonexistent/opener", false)]
    public void A_watched_opening_answers_with_the_handlers_exit_status(string handler, bool opened)
    {
        var opener = new AddressOpener(new Platform.Log(), opener: handler);

        var opening = opener.OpenWatched("file:///tmp/marca_praia.jpg");
        // The answer comes from the handler's process, not from frames.
        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(opened, opening.Opened);
    }

    [Fact]
    public void The_font_codepoints_cover_portuguese_and_the_options_parse()
    {
        var codepoints = FontSet.Codepoints();
        // The string is walked one UTF-16 char at a time, which equals one codepoint for these
        // characters. A character above U+FFFF, such as an emoji, would arrive as two surrogates
        // and could not be checked this way.
        Assert.All("Seja bem vindo, João. Senhas não correspondem ç É ô ← •", ch => Assert.Contains((int)ch, codepoints));

        var o = WindowHostOptions.Parse(["--frames", "5", "--screenshot", "a.png", "--scene", "Main", "--size", "960x540"]);
        Assert.Equal((5, "a.png", "Main", 960, 540), (o.Frames, o.ScreenshotPath, o.StartScene, o.Width, o.Height));
        Assert.Throws<ArgumentException>(() => WindowHostOptions.Parse(["--bogus"]));
    }

    /// <summary>
    /// Unset, empty and unknown settings fall back to Warning, and case is ignored. The "7" case
    /// matters because Enum.TryParse accepts any number as an enum value, so parsing alone would
    /// not reject it.
    /// </summary>
    [Theory]
    [InlineData(null, Platform.LogLevel.Warning)]
    [InlineData("", Platform.LogLevel.Warning)]
    [InlineData("info", Platform.LogLevel.Info)]
    [InlineData("DEBUG", Platform.LogLevel.Debug)]
    [InlineData("error", Platform.LogLevel.Error)]
    [InlineData("7", Platform.LogLevel.Warning)]
    [InlineData("verbose", Platform.LogLevel.Warning)]
    public void The_console_shows_warnings_and_up_unless_told_otherwise(string? setting, Platform.LogLevel lowest)
    {
        Assert.Equal(lowest, Program.ConsoleLevel(setting));
    }

    [Fact]
    public async Task Without_a_display_the_app_says_why_and_exits_instead_of_crashing()
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        // Both variables are removed so that neither an X11 nor a Wayland session of the machine
        // running the tests can give the app a display.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["APP360_DATA"] = Directory.CreateTempSubdirectory("app360-nodisplay-").FullName;
        using var p = Process.Start(info)!;
        var error = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));

        Assert.Equal(2, p.ExitCode);
        Assert.Contains("No display to open the window on", error);
        Directory.Delete(info.Environment["APP360_DATA"]!, recursive: true);
    }
}
