/*
 * Checks the dataset, videos and areas lists as a client receives them, first as seeded and then
 * after admin commands have changed the content. Each test starts its own backend and reads the
 * lists through ClientReplyParser.List into rows of text values. The tests that change content
 * call Admin.CommandLine.RunAsync against the running server's data folder and database, then ask
 * for the lists again, so the server must show the change without a restart. The order of the rows
 * matters: the videos list begins with one entry per data set, in the data sets' order, and new
 * content must not shift it.
 */
using System.Globalization;
using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableFact]
    public async Task Content_lists_pair_videos_with_data_sets_by_position_and_cover_every_area()
    {
        await using var b = await StartAsync();

        var datasets = ClientReplyParser.List(await b.CallAsync("dataset", "get"));
        var videos = ClientReplyParser.List(await b.CallAsync("videos", "get"));
        var areas = ClientReplyParser.List(await b.CallAsync("areas", "get"));

        Assert.Equal(3, datasets.Count);
        Assert.All(datasets, d => Assert.False(string.IsNullOrEmpty(d["version"])));
        Assert.InRange(areas.Count, 2, 3);
        // Row i of videos must belong to row i of datasets. An index past the end throws, so the
        // videos list must also be at least as long as the datasets list.
        for (var i = 0; i < datasets.Count; i++)
            Assert.Equal(datasets[i]["name"], videos[i]["name"]);
        // area_id is compared with the area's position in the areas list, plus -1 as an extra
        // value. With two areas, a data set needs video rows for -1, 0 and 1.
        foreach (var d in datasets)
            for (var area = -1; area < areas.Count; area++)
                Assert.Contains(videos, v => v["name"] == d["name"] && v["area_id"] == area.ToString(CultureInfo.InvariantCulture));
        Assert.All(videos, v =>
        {
            // int.Parse throws on text that is not a number and the indexer throws on a missing
            // key, so either one fails the test without an assertion.
            foreach (var key in new[] { "id", "area_id", "dataset_id", "angle" })
                int.Parse(v[key], CultureInfo.InvariantCulture);
            Assert.True(v.ContainsKey("type") && v.ContainsKey("version"));
        });
        Assert.Equal(videos.Count, videos.Select(v => v["id"]).Distinct().Count());
        foreach (var a in areas)
        {
            // A corner is two invariant-culture numbers joined by a semicolon, latitude first:
            // "-25.65;-49.40" gives -25.65 and -49.40.
            var min = a["min_pos"].Split(';').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            var max = a["max_pos"].Split(';').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(min[0] < max[0] && min[1] < max[1]);
            Assert.InRange(min[0], -34.0, 6.0);   // inside Brazil
            Assert.InRange(min[1], -74.0, -34.0);
        }
    }

    [SkippableFact]
    public async Task Admin_commands_add_and_bump_content_that_the_lists_then_show()
    {
        await using var b = await StartAsync();
        // Adds the running server's folder and connection string to a command, so that it writes
        // to the same store the server reads.
        string[] Db(params string[] args) => [.. args, "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString];
        var before = ClientReplyParser.List(await b.CallAsync("videos", "get"));

        // No version is given for a data set that exists, so its version is bumped; the list below
        // must show "2".
        Assert.Equal(0, await Admin.CommandLine.RunAsync(Db("dataset", "--name", "marca_praia"), TextWriter.Null));
        Assert.Equal(0, await Admin.CommandLine.RunAsync(Db("video", "--dataset", "marca_centro", "--version", "7"), TextWriter.Null));
        Assert.Equal(0, await Admin.CommandLine.RunAsync(Db("add-area", "--name", "Curitiba", "--min", "-25.65;-49.40", "--max", "-25.34;-49.18"), TextWriter.Null));
        Assert.Equal(0, await Admin.CommandLine.RunAsync(Db("dataset", "--name", "marca_nova", "--version", "1.0"), TextWriter.Null));
        // A name that would climb out of the content folder is refused with exit code 2, and the
        // exact list of names below shows that it left no row.
        Assert.Equal(2, await Admin.CommandLine.RunAsync(Db("dataset", "--name", "../fora"), TextWriter.Null));

        var datasets = ClientReplyParser.List(await b.CallAsync("dataset", "get"));
        var videos = ClientReplyParser.List(await b.CallAsync("videos", "get"));
        var areas = ClientReplyParser.List(await b.CallAsync("areas", "get"));
        // The new data set goes last and the others keep their places, which the pairing by
        // position depends on.
        Assert.Equal(["marca_praia", "marca_centro", "marca_parque", "marca_nova"], datasets.Select(d => d["name"]));
        Assert.Equal("2", datasets[0]["version"]);
        Assert.Equal("1.0", datasets[3]["version"]);
        Assert.Equal(before[0]["id"], videos[0]["id"]); // the leading entries keep their ids
        // The paired entry joins several versions with '-', so each piece is checked: "7-7" passes
        // and "7-1" fails. The next check skips this first marca_centro row because the others
        // carry a single version.
        Assert.All(videos[1]["version"].Split('-'), v => Assert.Equal("7", v));
        Assert.All(videos.Where(v => v["name"] == "marca_centro").Skip(1), v => Assert.Equal("7", v["version"]));
        Assert.Equal("Curitiba", areas[^1]["name"]);
        // The added area is last, so its area_id is the count less one: "2" when there are three
        // areas.
        var newArea = (areas.Count - 1).ToString(CultureInfo.InvariantCulture);
        foreach (var d in datasets)
            Assert.Contains(videos, v => v["name"] == d["name"] && v["area_id"] == newArea);
        // Neither this data set nor this area existed at the start, so a 200 shows that the
        // commands also provided a file for the combination, not just list rows.
        using var file = await b.GetAsync($"videos/marca_nova{newArea}consultor.mp4");
        Assert.Equal(System.Net.HttpStatusCode.OK, file.StatusCode);
    }

    [SkippableFact]
    public async Task The_paired_entry_changes_when_any_area_changes_and_a_rename_keeps_the_versions()
    {
        await using var b = await StartAsync();
        string[] Db(params string[] args) => [.. args, "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString];
        var before = ClientReplyParser.List(await b.CallAsync("videos", "get"));

        // Only area 1 of marca_praia is bumped, yet its paired entry at index 0 must get another
        // version, while the paired entry of marca_centro at index 1 stays as it was.
        Assert.Equal(0, await Admin.CommandLine.RunAsync(Db("video", "--dataset", "marca_praia", "--area", "1", "--version", "5"), TextWriter.Null));
        var bumped = ClientReplyParser.List(await b.CallAsync("videos", "get"));
        Assert.NotEqual(before[0]["version"], bumped[0]["version"]);
        Assert.Equal(before[1]["version"], bumped[1]["version"]);

        Assert.Equal(0, await Admin.CommandLine.RunAsync(Db("rename-dataset", "--name", "marca_praia", "--to", "marca_mar"), TextWriter.Null));
        // The target name is already taken by another data set, which ends in exit code 1 and not
        // in a merge of the two.
        Assert.Equal(1, await Admin.CommandLine.RunAsync(Db("rename-dataset", "--name", "marca_mar", "--to", "marca_centro"), TextWriter.Null));
        var datasets = ClientReplyParser.List(await b.CallAsync("dataset", "get"));
        var renamed = ClientReplyParser.List(await b.CallAsync("videos", "get"));
        Assert.Equal("marca_mar", datasets[0]["name"]);
        Assert.Equal((bumped[0]["version"], "marca_mar"), (renamed[0]["version"], renamed[0]["name"]));
        // The files must answer under the new name too, or the renamed rows would point at
        // nothing.
        using var file = await b.GetAsync("videos/marca_mar1cliente.mp4");
        Assert.Equal(System.Net.HttpStatusCode.OK, file.StatusCode);
        using var data = await b.GetAsync("data/marca_mar.dat");
        Assert.Equal(System.Net.HttpStatusCode.OK, data.StatusCode);
    }
}
