/*
 * Exercises DemoFootage with real files in a temporary folder that lives for one test. One test
 * calls MakeAsync repeatedly on the same folder and uses the file's write time to tell a kept file
 * from a remade one. The other has ffmpeg decode the footage to raw pictures, passes them to a
 * marker tracker loaded with the same pictures, and folds the names found per frame into
 * stretches. The marker pictures come from the back end assembly's embedded resources, and ffmpeg
 * must be on the path.
 */
using Platform;

namespace Desktop.Tests.Cameras;

/// <summary>The footage that stands in for a camera: made from the marker pictures, kept, made again when they change, and trackable.</summary>
public sealed class DemoFootageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app360-footage-").FullName;

    /// <summary>
    /// The name must match an embedded resource exactly: GetManifestResourceStream returns null for
    /// an unknown one, and the copy then throws.
    /// </summary>
    private static byte[] Packaged(string name)
    {
        using var s = typeof(Backend.EmbeddedBackend).Assembly.GetManifestResourceStream("Backend.Demo.Marks." + name + ".jpg")!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public async Task The_footage_is_made_once_for_its_pictures_and_again_when_they_change()
    {
        var maker = new DemoFootage();
        var pictures = new List<byte[]> { Packaged("marca_praia"), Packaged("marca_centro") };
        var first = await maker.MakeAsync(pictures, _folder, CancellationToken.None);
        Assert.True(first.Source is not null, first.Error);
        // The path stays the same even when the footage is remade, so the write time is what
        // separates a kept file from a new one.
        var made = File.GetLastWriteTimeUtc(first.Source);

        var again = await maker.MakeAsync(pictures, _folder, CancellationToken.None);
        Assert.Equal(first.Source, again.Source);
        Assert.Equal(made, File.GetLastWriteTimeUtc(again.Source!));

        var changed = await maker.MakeAsync([Packaged("marca_parque")], _folder, CancellationToken.None);
        Assert.Equal(first.Source, changed.Source);
        Assert.NotEqual(made, File.GetLastWriteTimeUtc(changed.Source!));
        // Three bytes are no picture, so no source comes back. The separate folder keeps the
        // footage made above out of this case.
        Assert.Null((await maker.MakeAsync([[1, 2, 3]], Path.Combine(_folder, "other"), CancellationToken.None)).Source);
    }

    [Fact]
    public async Task The_tracker_finds_each_marker_of_the_footage_in_turn_and_no_other()
    {
        string[] names = ["marca_praia", "marca_centro"];
        var pictures = names.Select(Packaged).ToList();
        var footage = await new DemoFootage().MakeAsync(pictures, _folder, CancellationToken.None);
        using var tracker = new Tracking.MarkerTrackerFactory(Path.Combine(_folder, "features")).Create(new TrackerSettings());
        for (var i = 0; i < names.Length; i++)
        {
            Assert.True(tracker.AddTarget(names[i], pictures[i], 0.2f, out var error), error);
        }
        var seen = new List<string>();
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg", ["-v", "error", "-i", footage.Source!, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]) { RedirectStandardOutput = true };
        using (var ffmpeg = System.Diagnostics.Process.Start(info)!)
        {
            var output = ffmpeg.StandardOutput.BaseStream;
            // Raw rgba output has no headers, so a frame is exactly width × height × 4 bytes and
            // the stream can be cut by counting.
            var bytes = DemoFootage.Width * DemoFootage.Height * 4;
            for (var i = 0L; ; i++)
            {
                var rgba = new byte[bytes];
                // A pipe may hand over part of a frame per read, so the read goes on until the
                // frame is full. A short count means the stream has ended.
                if (output.ReadAtLeast(rgba, bytes, throwOnEndOfStream: false) < bytes)
                {
                    break;
                }
                var found = tracker.Process(CameraFrames.FromRgba(i, DemoFootage.Width, DemoFootage.Height, rgba));
                seen.Add(string.Join("+", found.Select(f => f.Name)));
            }
            ffmpeg.WaitForExit();
        }
        // Each marker has its own stretch of the footage, in the order given, held for most of it.
        var stretches = seen.Where(s => s.Length > 0).Aggregate(new List<(string Name, int Frames)>(), (list, s) =>
        {
            // A name equal to the last one lengthens its stretch. With blanks already dropped,
            // "a", "", "a", "b" gives (a, 2), (b, 1). Two markers in one frame would form a
            // stretch named "a+b" and fail the name check.
            if (list.Count > 0 && list[^1].Name == s)
            {
                list[^1] = (s, list[^1].Frames + 1);
            }
            else
            {
                list.Add((s, 1));
            }
            return list;
        });
        Assert.Equal(names, stretches.Select(s => s.Name));
        Assert.All(stretches, s => Assert.True(s.Frames >= 100, $"{s.Name} held for {s.Frames} frames"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
