/*
 * Runs the admin command and the server against an S3 bucket, then against the same bucket's
 * settings with an unreachable endpoint. The local data folder, the database and the bucket each
 * hold part of a data set's state, and the tests compare them after a failure and after recovery.
 * Most begin by starting and stopping a server, which fills the folder and the bucket. They are
 * skipped where no S3 server can be had.
 */
using Backend.Admin;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

/// <summary>The S3 store is down while an admin changes a data set or while the server starts; it comes back.</summary>
[Collection(S3Collection.Name)]
public sealed class StoreDownScenarios(S3Server s3) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("backend-storedown-").FullName;

    private async Task<ContentFilesOptions> BucketAsync()
    {
        Skip.If(s3.Unavailable is not null, s3.Unavailable);
        return await s3.NewBucketAsync();
    }

    /// <summary>The same bucket, at an address where nothing answers.</summary>
    private static ContentFilesOptions Down(ContentFilesOptions bucket)
    {
        // Works on a copy, because the tests go on using the original options as the working
        // store.
        var down = bucket.Copy();
        down.S3Endpoint = "http://127.0.0.1:9";
        return down;
    }

    /// <summary>
    /// The local copy of the data set's file; the same content sits in the bucket under the key
    /// data/marca_praia.dat.
    /// </summary>
    private string Dat => Path.Combine(_folder, "content", "data", "marca_praia.dat");

    /// <summary>
    /// Runs the command in this process, adds the test's folder to its arguments and uses the last
    /// callback to swap in the given store. It returns the exit code with all that was written to
    /// the output.
    /// </summary>
    private async Task<(int Code, string Output)> RunAsync(ContentFilesOptions store, params string[] args)
    {
        var said = new StringWriter();
        var code = await CommandLine.RunAsync([.. args, "--data", _folder], said, TextReader.Null, CancellationToken.None, o => o.ContentFiles = store);
        return (code, said.ToString());
    }

    private async Task<string> VersionAsync() =>
        (await new ContentStore(Database.FromOptions(new BackendOptions { DataFolder = _folder })).DatasetsAsync()).Single(d => d.Name == "marca_praia").Version;

    /// <summary>
    /// Reads the object straight from S3, not through the server, so a good local copy can't hide a
    /// stale bucket.
    /// </summary>
    private async Task<byte[]> InBucketAsync(ContentFilesOptions bucket, string key)
    {
        using var client = s3.Client();
        using var o = await client.GetObjectAsync(bucket.S3Bucket, bucket.S3Prefix + key);
        using var bytes = new MemoryStream();
        await o.ResponseStream.CopyToAsync(bytes);
        return bytes.ToArray();
    }

    [SkippableFact]
    public async Task A_picture_given_while_the_store_is_down_changes_nothing_says_the_store_failed_and_goes_through_once_it_is_back()
    {
        var bucket = await BucketAsync();
        // Starting and disposing a server at once is enough to put the initial content in place.
        await using (await TestBackend.StartAsync(dataFolder: _folder, configure: o => o.ContentFiles = bucket))
        {
        }
        var before = File.ReadAllBytes(Dat);
        var picture = Path.Combine(_folder, "author.png");
        File.WriteAllBytes(picture, Backend.Demo.MarkerTexture.Png("outra"));

        var (code, output) = await RunAsync(Down(bucket), "dataset", "--name", "marca_praia", "--picture", picture);

        // The exit code must be 6, and the message must blame the content store without mentioning
        // the database.
        Assert.Equal((6, true, false), (code, output.Contains("content store", StringComparison.Ordinal), output.Contains("database", StringComparison.Ordinal)));
        Assert.Equal("1", await VersionAsync());
        // The failed command must leave the version, the local file and the bucket as they were; a
        // change to only some of them would put them out of step.
        Assert.Equal(before, File.ReadAllBytes(Dat));
        Assert.Equal(before, await InBucketAsync(bucket, "data/marca_praia.dat"));

        Assert.Equal(0, (await RunAsync(bucket, "dataset", "--name", "marca_praia", "--picture", picture)).Code);
        Assert.Equal("2", await VersionAsync());
        // The picture's bytes are stored unchanged as the .dat file, so the two can be compared
        // directly.
        Assert.Equal(File.ReadAllBytes(picture), await InBucketAsync(bucket, "data/marca_praia.dat"));
    }

    /// <summary>The state an older build left: the database and the local copy at the new picture, the bucket at the old one.</summary>
    [SkippableFact]
    public async Task After_start_a_file_the_store_missed_is_put_right_from_the_copy_the_database_describes()
    {
        var bucket = await BucketAsync();
        await using (await TestBackend.StartAsync(dataFolder: _folder, configure: o => o.ContentFiles = bucket))
        {
        }
        var picture = Backend.Demo.MarkerTexture.Png("outra");
        File.WriteAllBytes(Dat, picture);
        var db = Database.FromOptions(new BackendOptions { DataFolder = _folder });
        // Moves the database on to the new picture while the bucket still holds the old one, which
        // is the mismatch the next start has to mend.
        await new ContentStore(db).UpsertDatasetAsync("marca_praia", null);
        await using (var c = await db.OpenAsync(CancellationToken.None))
        {
            // An older build kept no record of the files' sizes and hashes (a no-op on today's schema).
            using var forget = c.CreateCommand();
            forget.CommandText = "DROP TABLE IF EXISTS content_files; DELETE FROM schema_version WHERE version >= 5";
            await forget.ExecuteNonQueryAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var b = await TestBackend.StartAsync(dataFolder: _folder, configure: o => o.ContentFiles = bucket);
        // The repair may finish after StartAsync has returned, so the bucket is polled every 100
        // ms for up to 20 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !(await InBucketAsync(bucket, "data/marca_praia.dat")).SequenceEqual(picture))
            await Task.Delay(100);

        var stored = await InBucketAsync(bucket, "data/marca_praia.dat");
        // On failure the message is the server's log without its request lines, which is where the
        // reason would show.
        Assert.True(stored.AsEnumerable().SequenceEqual(picture), string.Join("\n", b.Logs.Lines.Where(l => !l.Contains("Requests", StringComparison.Ordinal))));
        Assert.Equal(picture, await b.Client.GetByteArrayAsync(b.Url("data/marca_praia.dat")));
    }

    [SkippableFact]
    public async Task Serve_with_the_store_down_says_the_store_failed_not_the_database()
    {
        var bucket = await BucketAsync();

        // Port 0 lets the system pick a free port, so the test can't fail over an address in use.
        var (code, output) = await RunAsync(Down(bucket), "serve", "--urls", "https://127.0.0.1:0");

        Assert.Equal((6, true), (code, output.Contains("Cannot use the content store", StringComparison.Ordinal)));
        Assert.DoesNotContain("database", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs after each test, passed or failed. The pools are cleared first because a pooled
    /// connection would still hold the database file open.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
