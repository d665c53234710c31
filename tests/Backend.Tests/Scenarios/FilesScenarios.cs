/*
 * Fetches the content a client needs and checks that it fits together: names from the data set
 * list lead to pictures, descriptions and videos, and ids from the 360 catalogue lead to clips.
 * Other tests ask for paths and app folders that must not be found. The last one changes a flag
 * with the admin tool and reads it back from the running server.
 */
using System.Net;
using System.Text.Json;
using System.Xml.Linq;
using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    /// <summary>
    /// The lists are read first and the file names built from them, so a data set that is listed
    /// without its files fails here.
    /// </summary>
    [SkippableFact]
    public async Task Every_data_set_has_its_picture_description_and_a_video_for_each_area_and_user_type()
    {
        await using var b = await StartAsync();
        var datasets = ClientReplyParser.List(await b.CallAsync("dataset", "get"));
        var areaCount = ClientReplyParser.List(await b.CallAsync("areas", "get")).Count;

        foreach (var name in datasets.Select(d => d["name"]))
        {
            // The marker's picture: a PNG or a JPEG file, described by its target.
            var picture = await b.Client.GetByteArrayAsync(b.Url($"data/{name}.dat"));
            // Only the leading bytes decide: 0x89 "PNG" for a PNG, FF D8 FF for a JPEG. The .dat
            // extension says nothing about the format.
            Assert.True(picture[..4].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }) || picture[..3].SequenceEqual(new byte[] { 0xFF, 0xD8, 0xFF }), $"{name}.dat is not a picture");
            var xml = XDocument.Parse(await b.Client.GetStringAsync(b.Url($"xml/{name}.xml")));
            Assert.Equal(name, xml.Root!.Element("target")!.Attribute("name")!.Value);
            // Numbering starts at -1, one video more than there are areas. With 3 areas the loop
            // asks for -1, 0, 1 and 2, each for both user types, so 8 files for a data set.
            for (var area = -1; area < areaCount; area++)
                foreach (var type in new[] { "cliente", "consultor" })
                {
                    var mp4 = await b.Client.GetByteArrayAsync(b.Url($"videos/{name}{area}{type}.mp4"));
                    // An MP4 file opens with a four-byte box size followed by the box type, so
                    // "ftyp" is found at bytes 4 to 7.
                    Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(mp4, 4, 4));
                }
        }
    }

    /// <summary>
    /// %2F and %5C are an encoded slash and backslash, which stay inside one path segment until the
    /// server decodes them. The other cases are an extension that does not belong to the folder, a
    /// file that does not exist, and plain dots, which the client's Uri resolves before sending.
    /// </summary>
    [SkippableTheory]
    [InlineData("data/..%2F..%2Fbackend.db")]
    [InlineData("data/%2E%2E%2Fserver-certificate.pfx")]
    [InlineData("xml/..%2F..%2Fserver-certificate.pfx")]
    [InlineData("videos/..%5C..%5Cbackend.db")]
    [InlineData("data/marca_praia.xml")]
    [InlineData("data/nothing.dat")]
    [InlineData("../../server-certificate.pfx")]
    public async Task Names_that_would_leave_the_content_folder_or_do_not_exist_are_refused(string relative)
    {
        await using var b = await StartAsync();

        using var response = await b.Client.GetAsync(b.Server.AppsPrefix + b.Server.AppFolder + "/" + relative);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [SkippableFact]
    public async Task Another_app_folder_is_not_served()
    {
        await using var b = await StartAsync();
        // The script and action are valid ones, so only the folder name can cause the 404.
        using var response = await b.Client.GetAsync(b.Server.AppsPrefix + "outro/dataset.php?action=get&");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [SkippableFact]
    public async Task The_360_catalogue_is_plain_json_with_string_values_and_each_clip_is_served()
    {
        await using var b = await StartAsync();

        using var doc = JsonDocument.Parse(await b.Client.GetStringAsync(b.Url("vrvideos.php?action=get")));

        var items = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(3, items.Count);
        // ValueKind is checked because a duration or date written as a JSON number would still
        // parse but would not be the string a client reads.
        foreach (var item in items)
            foreach (var key in new[] { "name", "video_id", "date", "duration" })
                Assert.Equal(JsonValueKind.String, item.GetProperty(key).ValueKind);
        // The comma, quotes and ampersand in this name show that it comes through JSON encoding
        // unchanged.
        Assert.Contains(items, i => i.GetProperty("name").GetString() == "Parque, \"360\" & mais");
        foreach (var id in items.Select(i => i.GetProperty("video_id").GetString()))
        {
            using var clip = await b.GetAsync($"vr/{id}.mp4");
            Assert.Equal(HttpStatusCode.OK, clip.StatusCode);
            Assert.Equal("video/mp4", clip.Content.Headers.ContentType?.MediaType);
        }
    }

    [SkippableFact]
    public async Task The_minigame_flag_is_on_and_follows_the_admin_setting()
    {
        await using var b = await StartAsync();
        Assert.Equal("1", await b.Client.GetStringAsync(b.Url("flags.php?action=get&name=minigame")));

        // The tool writes to the same database while the server runs, so the next request must see
        // the new value without a restart.
        await Admin.CommandLine.RunAsync(["set-flag", "--name", "minigame", "--value", "0", "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString], TextWriter.Null);

        Assert.Equal("0", await b.Client.GetStringAsync(b.Url("flags.php?action=get&name=minigame")));
        // A flag nobody has defined reads as off, not as an error.
        Assert.Equal("0", await b.Client.GetStringAsync(b.Url("flags.php?action=get&name=unknown")));
    }
}
