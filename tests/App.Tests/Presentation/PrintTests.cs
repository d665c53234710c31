/*
 * Checks the screenshot component from capture to written file and opened folder, with the screen,
 * the JPEG encoder and the address opener replaced by fakes. The constructor registers the fakes
 * in the host's services, Printer builds a configured component, and Run starts it and steps the
 * frames it needs. The fake screen numbers its captures and the fake encoder writes that number as
 * text, so a file's contents tell its size, quality and source capture. Each test has its own
 * temporary folder, which Dispose removes.
 */
using System.Text;
using Platform;
using Presentation;

namespace App.Tests.Presentation;

public sealed class PrintTests : IDisposable
{
    /// <summary>
    /// The space in the name makes the address tests cover escaping, and the GUID keeps runs from
    /// seeing each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app360 shots " + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly FakeScreen _screen = new();
    private readonly FakeJpeg _codec = new();
    private readonly RecordingAddressOpener _opener = new();

    public PrintTests()
    {
        _host = new HeadlessHost(dataFolder: _folder);
        _host.Engine.Services.Set<IScreenCapture>(_screen);
        _host.Engine.Services.Set<IPictureCodec>(_codec);
        _host.Engine.Services.Set<IAddressOpener>(_opener);
        // Matches the size of the fake captures; native pictures take their file name from it.
        _host.Engine.Screen.SetSize(54, 96);
    }

    /// <summary>A 54 × 96 screen whose every capture is a new picture (its first byte counts the captures).</summary>
    private sealed class FakeScreen : IScreenCapture
    {
        public int Captures;

        public Picture? Capture()
        {
            var pixels = new byte[54 * 96 * 4];
            // Counts first and then fills, so the first capture is numbered 1. A byte holds the
            // number, which is enough for up to 255 captures in a test.
            Array.Fill(pixels, (byte)++Captures);
            return Picture.FromPixels("screen", 54, 96, pixels);
        }
    }

    /// <summary>Writes "JPEG width x height q quality capture" instead of a real file (the window host's codec is tested in the window).</summary>
    private sealed class FakeJpeg : IPictureCodec
    {
        private readonly PlainPictureCodec _plain = new();

        /// <summary>
        /// Every pixel of a capture has the same value, so the first byte still gives the capture
        /// number after resizing.
        /// </summary>
        public byte[] EncodeJpeg(Picture picture, int quality) =>
            Encoding.ASCII.GetBytes($"JPEG {picture.Width}x{picture.Height} q{quality} #{picture.Rgba![0]}");

        /// <summary>
        /// Encoding PNG or decoding throws, so a test fails if the component starts to rely on
        /// either.
        /// </summary>
        public byte[] EncodePng(Picture picture) => throw new NotSupportedException();

        public Picture Decode(string name, byte[] bytes) => throw new NotSupportedException();

        public Picture Resize(Picture picture, int width, int height) => _plain.Resize(picture, width, height);
    }

    private Print Printer(bool nativeSize, int superSize = 1, params (int W, int H)[] sizes)
    {
        var print = new SceneObject("Print").AddComponent<Print>();
        print.nativeSize = nativeSize;
        print.superSize = superSize;
        // Without sizes this is an empty array, not null.
        print.printscreen = sizes.Select(s => new ScreenShot { width = s.W, height = s.H }).ToArray();
        return print;
    }

    private void Run(Print print)
    {
        print.GenerateScreenshot();
        // The work is spread over frames, and six are enough for the longest list used here, three
        // sizes.
        _host.Step(6);
    }

    /// <summary>
    /// Sorted, because the order in which a directory lists its files is not guaranteed.
    /// </summary>
    private string[] Files() => Directory.GetFiles(_folder, "screenshot_*").Select(Path.GetFileName).Order().ToArray()!;

    private string Contents(string name) => File.ReadAllText(Path.Combine(_folder, name));

    [Fact]
    public void A_listed_size_is_written_at_that_size_whatever_the_screen_and_the_folder_is_opened()
    {
        // Uses the default size of a new ScreenShot, which the file name below pins to 1920 ×
        // 1080.
        Run(Printer(nativeSize: false, sizes: (new ScreenShot().width, new ScreenShot().height)));

        Assert.Equal(["screenshot_1920x1080.jpg"], Files());
        Assert.Equal("JPEG 1920x1080 q100 #1", Contents("screenshot_1920x1080.jpg"));
        Assert.Contains("Screenshot saved on: " + _folder + "/", _host.LogCapture.Lines(LogLevel.Info));
        Assert.Equal([new Uri(_folder + "/").AbsoluteUri], _opener.Opened);
        Assert.StartsWith("file:///tmp/app360%20shots%20", _opener.Opened[0]);
        Assert.EndsWith("/", _opener.Opened[0]);
    }

    [Fact]
    public void Each_size_is_a_new_capture_and_the_same_size_twice_keeps_the_second()
    {
        Run(Printer(nativeSize: false, sizes: [(20, 10), (20, 10), (5, 7)]));

        Assert.Equal(["screenshot_20x10.jpg", "screenshot_5x7.jpg"], Files());
        // Captures 1 and 2 share a file name, so the second replaces the first; the third size
        // gets capture 3.
        Assert.Equal("JPEG 20x10 q100 #2", Contents("screenshot_20x10.jpg"));
        Assert.Equal("JPEG 5x7 q100 #3", Contents("screenshot_5x7.jpg"));
        Assert.Single(_opener.Opened);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_empty_list_writes_nothing_and_still_opens_the_folder()
    {
        Run(Printer(nativeSize: false));
        Assert.Empty(Files());
        Assert.Single(_opener.Opened);
        Assert.Equal(0, _screen.Captures);
    }

    /// <summary>
    /// A super size below 1 counts as 1, and 2 doubles both sides to 108 × 192. The file name keeps
    /// the screen's 54 × 96 in every row, and the listed 1920 × 1080 is ignored in native mode.
    /// </summary>
    [Theory]
    [InlineData(1, "JPEG 54x96 q100 #1")]
    [InlineData(2, "JPEG 108x192 q100 #1")]
    [InlineData(0, "JPEG 54x96 q100 #1")]
    [InlineData(-3, "JPEG 54x96 q100 #1")]
    public void The_native_picture_is_named_after_the_screen_and_captured_at_super_size(int superSize, string contents)
    {
        Run(Printer(nativeSize: true, superSize: superSize, sizes: (1920, 1080)));

        Assert.Equal(["screenshot_54x96.jpg"], Files());
        Assert.Equal(contents, Contents("screenshot_54x96.jpg"));
    }

    [Fact]
    public void The_capture_waits_for_the_end_of_the_frame()
    {
        var print = Printer(nativeSize: true);
        print.GenerateScreenshot();
        // The call itself must not capture; that happens during the next step.
        Assert.Equal(0, _screen.Captures);
        _host.Step();
        Assert.Equal(1, _screen.Captures);
    }

    [Fact]
    public void A_failed_write_is_logged_and_stops_before_later_sizes_and_the_folder()
    {
        Run(Printer(nativeSize: false, sizes: (20, 10)));
        // A directory with the file's name makes the write of the second size fail.
        Directory.CreateDirectory(Path.Combine(_folder, "screenshot_30x10.jpg")); // something in the way of the file

        Run(Printer(nativeSize: false, sizes: [(20, 10), (30, 10), (40, 10)]));

        Assert.Equal("JPEG 20x10 q100 #2", Contents("screenshot_20x10.jpg"));
        Assert.False(File.Exists(Path.Combine(_folder, "screenshot_40x10.jpg")));
        // One capture from the first run and two from the second: the 30 × 10 picture was taken
        // before its write failed, and 40 × 10 was never reached.
        Assert.Equal(3, _screen.Captures);
        Assert.Single(_opener.Opened); // only the first, good run opened the folder
        Assert.Single(_host.LogCapture.Lines(LogLevel.Error), l => l.StartsWith("Screenshot not saved on: " + _folder + "/screenshot_30x10.jpg"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Headless_there_is_nothing_to_capture_so_nothing_is_written_or_opened()
    {
        // Replaces the fake set by the constructor, and must come before the run that looks for a
        // screen.
        _host.Engine.Services.Set<IScreenCapture>(new NoScreenCapture());
        Run(Printer(nativeSize: true));
        Assert.Empty(Files());
        Assert.Empty(_opener.Opened);
        Assert.Single(_host.LogCapture.Lines(LogLevel.Warning), l => l.StartsWith("Screenshot not taken"));
    }

    /// <summary>
    /// A closing slash is added only where there is none. The # and % must be escaped, since in an
    /// address they would start a fragment or an escape sequence.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/app360", "file:///home/ana/app360/")]
    [InlineData("/home/ana/meus dados/", "file:///home/ana/meus%20dados/")]
    [InlineData("/tmp/a#b%c", "file:///tmp/a%23b%25c/")]
    public void The_folder_address_is_an_escaped_file_address(string folder, string address) =>
        Assert.Equal(address, Print.FolderAddress(folder));

    public void Dispose()
    {
        _host.Dispose();
        // Deleting a folder that does not exist would throw, hence the check. The delete is
        // recursive because tests leave files and even a directory inside.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
