/*
 * Runs the admin command line on a temporary data folder and checks its exit code, its text and
 * the files it leaves under content. Run adds the data folder to the arguments and collects the
 * output, and Dat gives the path of a data set's picture. xUnit creates a new instance for each
 * test, so every test has its own folder, which Dispose removes. The serving test starts a
 * separate process instead, because the test process may itself have loaded the image library.
 */
using System.Diagnostics;
using Backend.Admin;

namespace Backend.Tests.Units;

/// <summary>The admin's data-set command with an author's marker picture, checked by the camera tracker's rater.</summary>
public sealed class DatasetPictureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("backend-dataset-").FullName;

    private string Dat(string name) => Path.Combine(_folder, "content", "data", name + ".dat");

    private async Task<(int Code, string Output)> Run(params string[] args)
    {
        var output = new StringWriter();
        var code = await CommandLine.RunAsync([.. args, "--data", _folder], output, TextReader.Null);
        return (code, output.ToString());
    }

    [Fact]
    public async Task A_picture_the_rater_scores_below_one_is_refused_with_its_reasons_and_changes_nothing()
    {
        var flat = Path.Combine(_folder, "flat.png");
        // Every pixel has the value 128, so the picture has no edges or corners to track.
        File.WriteAllBytes(flat, Backend.Demo.PngWriter.Grey(400, 300, (_, _) => 128));

        var (code, output) = await Run("dataset", "--name", "vitrine", "--picture", flat);

        Assert.Equal(2, code);
        Assert.Contains("below 1", output);
        // Takes what follows the first "below 1" and wants more than 20 characters, so a bare
        // refusal without reasons fails.
        Assert.True(output.Split("below 1")[1].Trim().Length > 20, "no reasons given: " + output);
        Assert.False(File.Exists(Dat("vitrine")));
        // Nothing was made: the data set starts at version 1 when it is added afterwards.
        Assert.Contains("version 1", (await Run("dataset", "--name", "vitrine")).Output);
    }

    [Fact]
    public async Task A_good_picture_becomes_the_data_sets_and_without_one_a_trackable_texture_is_made()
    {
        Assert.Equal(0, (await Run("dataset", "--name", "vitrine")).Code);
        var made = File.ReadAllBytes(Dat("vitrine"));
        // The made texture must reach 3, well clear of the limit of 1 under which a picture is
        // refused.
        var rating = Tracking.TrackabilityRater.Rate(made);
        Assert.True(rating.Score >= 3, $"the made texture scores {rating.Score}: {string.Join("; ", rating.Reasons)}");

        // Another data set's texture, as an author's picture (a JPEG would do as well).
        var picture = Path.Combine(_folder, "author.png");
        File.WriteAllBytes(picture, Backend.Demo.MarkerTexture.Png("outra"));
        var (code, output) = await Run("dataset", "--name", "vitrine", "--picture", picture);

        Assert.Equal(0, code);
        // The first run added the data set as version 1, and replacing its picture raises that to
        // 2.
        Assert.Contains("version 2", output);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(Dat("vitrine")));
        Assert.Contains("name=\"vitrine\"", File.ReadAllText(Path.Combine(_folder, "content", "xml", "vitrine.xml")));
    }

    [Fact]
    public async Task Serving_never_loads_the_image_library()
    {
        var backend = typeof(CommandLine).Assembly.Location;
        var info = new ProcessStartInfo("dotnet", [backend, "serve", "--urls", "https://127.0.0.1:0", "--data", _folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var serve = Process.Start(info)!;
        try
        {
            string? line;
            // Reads on until the fingerprint line appears. A null line means the output ended
            // first, which the assertion below reports. The 120 seconds apply to each line, not to
            // the whole wait.
            while ((line = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120))) is not null && !line.StartsWith("Certificate SHA-256", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            // Linux lists here the files mapped into the process. Finding Backend.dll shows that
            // loaded assemblies do appear in the list, which gives the two absences below their
            // meaning.
            var maps = File.ReadAllText($"/proc/{serve.Id}/maps");
            Assert.Contains("Backend.dll", maps);
            Assert.DoesNotContain("OpenCvSharp", maps);
            Assert.DoesNotContain("Tracking.dll", maps);
        }
        finally
        {
            // The child must be gone before Dispose deletes the folder it works in.
            serve.Kill();
            await serve.WaitForExitAsync();
        }
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, so the pools are
        // emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
