/*
 * Runs the backend with its content files in an S3-compatible bucket and checks that clients see
 * what a folder would give them. Tests get a bucket from BucketAsync, which skips them when no S3
 * server is available, and hand its options to the servers and admin commands that are to share
 * it. A folder-backed server supplies the expected answers for range requests. Other tests read
 * through a second instance with a data folder of its own, so that the bytes must have come by way
 * of the bucket. The last test removes the bucket under a running server and reads the health
 * probes.
 */
using System.Net;
using System.Net.Http.Headers;
using Backend.Tests.Support;
using Xunit.Abstractions;

namespace Backend.Tests.Scenarios;

/// <summary>Content files served from an S3-compatible bucket, as from the folder, and shared by instances.</summary>
[Collection(S3Collection.Name)]
public sealed class S3Scenarios(S3Server s3, ITestOutputHelper output)
{
    /// <summary>
    /// Called first in a test, because the skip is raised as an exception and should come before
    /// any server is started.
    /// </summary>
    private async Task<ContentFilesOptions> BucketAsync()
    {
        // Reported as skipped, with the reason, rather than passing without having run.
        Skip.If(s3.Unavailable is not null, s3.Unavailable);
        output.WriteLine("S3 bucket at " + s3.Endpoint);
        return await s3.NewBucketAsync();
    }

    /// <summary>
    /// The cases are the whole file, bytes 4 to 11 (eight bytes, as both ends count), the last
    /// five, from 10 to the end, the first byte alone, a start far past the end, and two ranges at
    /// once. No expected result is listed, since the folder's answer is the measure.
    /// </summary>
    public static TheoryData<string?, string?> Requests => new()
    {
        { null, null }, { "bytes=4-11", null }, { "bytes=-5", null }, { "bytes=10-", null }, { "bytes=0-0", null },
        { "bytes=999999999-", null }, { "bytes=0-1,4-5", null },
    };

    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task A_file_from_the_bucket_has_the_folders_status_range_length_type_and_bytes(string? range, string? ifRange)
    {
        var bucket = await BucketAsync();
        // s3rver reads an end of 0 as "to the end" and sends the whole object for this one.
        Skip.If(s3.Kind == "s3rver" && range == "bytes=0-0", "s3rver answers the range bytes=0-0 with the whole object; moto_server is needed for this case.");
        await using var folder = await TestBackend.StartAsync();
        await using var store = await TestBackend.StartAsync(configure: o => o.ContentFiles = bucket);

        var fromFolder = await GetAsync(folder, "data/marca_praia.dat", range, ifRange);
        var fromBucket = await GetAsync(store, "data/marca_praia.dat", range, ifRange);

        Assert.Equal(fromFolder.Status, fromBucket.Status);
        Assert.Equal(fromFolder.ContentRange, fromBucket.ContentRange);
        Assert.Equal(fromFolder.Length, fromBucket.Length);
        Assert.Equal(fromFolder.Type, fromBucket.Type);
        // Checked against a fixed value, unlike the comparisons around it, so the bucket's reply
        // must announce byte ranges whatever the folder's says.
        Assert.Equal("bytes", fromBucket.AcceptRanges);
        Assert.Equal(fromFolder.Body, fromBucket.Body);
    }

    [SkippableFact]
    public async Task A_marker_picture_an_admin_replaces_reaches_the_bucket_for_every_instance()
    {
        var bucket = await BucketAsync();
        var folder = Directory.CreateTempSubdirectory("backend-s3-picture-").FullName;
        try
        {
            // Starting and stopping a server once sets up the folder's database and content and
            // fills the bucket, so the command below finds a data set to change with no server
            // running.
            await using (await TestBackend.StartAsync(dataFolder: folder, configure: o => o.ContentFiles = bucket))
            {
            }
            var picture = Path.Combine(folder, "author.png");
            File.WriteAllBytes(picture, Backend.Demo.MarkerTexture.Png("outra"));
            var said = new StringWriter();
            // The last argument gives the command the same bucket as the servers; without it the
            // new picture would not be written there.
            Assert.Equal(0, await Backend.Admin.CommandLine.RunAsync(["dataset", "--name", "marca_praia", "--picture", picture, "--data", folder],
                said, TextReader.Null, CancellationToken.None, o => o.ContentFiles = bucket));

            // Another instance, with a folder of its own, serves what the bucket holds.
            await using var other = await TestBackend.StartAsync(configure: o => o.ContentFiles = bucket);
            // This instance started after the replacement and with seeded content of its own, so
            // equal bytes also show that its start did not put the seeded picture back into the
            // bucket.
            Assert.Equal(File.ReadAllBytes(picture), await other.Client.GetByteArrayAsync(other.Url("data/marca_praia.dat")));
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, and on Windows the folder
            // could not be deleted until they are closed.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_file_the_client_already_has_is_not_sent_again_and_a_missing_one_is_404()
    {
        var bucket = await BucketAsync();
        await using var b = await TestBackend.StartAsync(configure: o => o.ContentFiles = bucket);
        using var first = await b.GetAsync("xml/marca_praia.xml");
        var etag = first.Headers.ETag!;

        using var again = new HttpRequestMessage(HttpMethod.Get, b.Url("xml/marca_praia.xml"));
        // Sending the ETag back as If-None-Match asks for the file only if it has changed, so an
        // unchanged one is answered with 304.
        again.Headers.IfNoneMatch.Add(etag);
        using var notModified = await b.Client.SendAsync(again);
        using var missing = await b.GetAsync("videos/nothing0cliente.mp4");

        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [SkippableFact]
    public async Task Content_an_admin_adds_through_one_instance_is_served_by_another_that_never_had_the_file()
    {
        var bucket = await BucketAsync();
        // Both instances use one SQLite file but keep separate data folders, so they share the
        // lists and the bucket and no local content files.
        var shared = "Data Source=" + Path.Combine(Directory.CreateTempSubdirectory("backend-s3db-").FullName, "shared.db");
        await using var a = await TestBackend.StartAsync(shared, o => o.ContentFiles = bucket);
        await using var b = await TestBackend.StartAsync(shared, o => o.ContentFiles = bucket);

        Assert.Equal(0, await Admin.CommandLine.RunAsync(["dataset", "--name", "marca_nova", "--data", a.Options.DataFolder, "--connection", shared,
            ], TextWriter.Null, TextReader.Null, CancellationToken.None, o => o.ContentFiles = bucket));

        // Shows that b has no local copy, so the bytes it serves next cannot come from its folder.
        Assert.False(File.Exists(Path.Combine(b.Options.DataFolder, "content", "data", "marca_nova.dat")));
        var picture = await b.Client.GetByteArrayAsync(b.Url("data/marca_nova.dat"));
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(a.Options.DataFolder, "content", "data", "marca_nova.dat")), picture);
        // Test paths are relative to the app's folder, two levels below the server's root, where
        // the health probes live.
        using var ready = await b.GetAsync("../../health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    [SkippableFact]
    public async Task Readiness_says_not_ready_when_the_bucket_is_gone()
    {
        var bucket = await BucketAsync();
        await using var b = await TestBackend.StartAsync(configure: o => o.ContentFiles = bucket);
        // Seeing "ready" first ties the later refusal to the removal of the bucket.
        using (var ready = await b.GetAsync("../../health/ready"))
            Assert.Equal("ready", await ready.Content.ReadAsStringAsync());

        using (var client = s3.Client())
        {
            var objects = await client.ListObjectsV2Async(new Amazon.S3.Model.ListObjectsV2Request { BucketName = bucket.S3Bucket });
            // S3 refuses to delete a bucket that still holds objects, so it is emptied first. The
            // list may be null when there is nothing in it.
            foreach (var o in objects.S3Objects ?? []) await client.DeleteObjectAsync(bucket.S3Bucket, o.Key);
            await client.DeleteBucketAsync(bucket.S3Bucket);
        }

        using var unready = await b.GetAsync("../../health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, unready.StatusCode);
        Assert.Equal("not ready: content store", await unready.Content.ReadAsStringAsync());
        // Liveness speaks only for the process, so it must stay OK while the content store is
        // gone.
        using var live = await b.GetAsync("../../health/live");
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
    }

    /// <summary>
    /// Gathers the parts of a reply that the comparison needs before the response is disposed. A
    /// missing content header comes back as null, a missing Accept-Ranges as empty text.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? ContentRange, long? Length, string? Type, string? AcceptRanges, byte[] Body)> GetAsync(
        TestBackend b, string relative, string? range, string? ifRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, b.Url(relative));
        // Added without validation so that the header goes out exactly as the test case spells it.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange is not null) request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        using var response = await b.Client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        return (response.StatusCode, response.Content.Headers.ContentRange?.ToString(), response.Content.Headers.ContentLength,
            response.Content.Headers.ContentType?.ToString(), string.Join(",", response.Headers.AcceptRanges), body);
    }
}
