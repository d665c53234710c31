/*
 * Checks the 360 video catalogue from both ends: the admin command line changes entries while a
 * backend runs, and HTTP requests show what a client then receives. CatalogueEntryAsync reads one
 * entry from the JSON list and AdminAsync runs the tool in this process on the backend's own data
 * folder and database. A second test puts a picture into the content folder and fetches it.
 */
using System.Text.Json;
using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    private static async Task<Dictionary<string, string>> CatalogueEntryAsync(TestBackend b, string videoId)
    {
        // Reading into string dictionaries throws if a value is a JSON number or object, and
        // Single throws if the id is absent or listed twice.
        var json = await b.Client.GetStringAsync(b.Url("vrvideos.php?action=get"));
        var entry = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(json)!.Single(e => e["video_id"] == videoId);
        return entry;
    }

    private static Task<int> AdminAsync(TestBackend b, StringWriter output, params string[] args) =>
        Admin.CommandLine.RunAsync([.. args, "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString], output);

    [SkippableFact]
    public async Task A_catalogue_entry_says_how_its_frames_hold_the_eyes_and_the_admin_tool_sets_it()
    {
        await using var b = await StartAsync();
        Assert.Equal("mono", (await CatalogueEntryAsync(b, "demo360praia"))["stereo"]);
        var output = new StringWriter();

        Assert.Equal(0, await AdminAsync(b, output, "vr-video", "--video-id", "demo360praia", "--stereo", "sbs"));
        Assert.Equal(0, await AdminAsync(b, output, "vr-video", "--video-id", "novo360", "--name", "Novo", "--duration", "1:00", "--stereo", "tb"));
        // Exit code 2 reports the refused value "3d"; the last assertion then shows that this
        // entry still says mono.
        Assert.Equal(2, await AdminAsync(b, output, "vr-video", "--video-id", "demo360centro", "--stereo", "3d"));

        var praia = await CatalogueEntryAsync(b, "demo360praia");
        // Only --stereo was given for this id, so the name it already had must survive.
        Assert.Equal(("sbs", "Praia ao amanhecer"), (praia["stereo"], praia["name"]));
        var novo = await CatalogueEntryAsync(b, "novo360");
        Assert.Equal(("tb", "Novo", "1:00"), (novo["stereo"], novo["name"], novo["duration"]));
        Assert.Equal("mono", (await CatalogueEntryAsync(b, "demo360centro"))["stereo"]);
    }

    [SkippableFact]
    public async Task A_clip_picture_is_served_beside_its_clip()
    {
        await using var b = await StartAsync();
        var picture = Path.Combine(b.Options.DataFolder, "content", "vr", "demo360praia.jpg");
        // The file is written after the server has started, so it must be found without a restart.
        // Its four bytes are just a JPEG's start and end markers.
        await File.WriteAllBytesAsync(picture, [0xFF, 0xD8, 0xFF, 0xD9]);

        using var reply = await b.GetAsync("vr/demo360praia.jpg");
        using var other = await b.GetAsync("vr/demo360praia.png");

        Assert.Equal("image/jpeg", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, other.StatusCode);
    }
}
