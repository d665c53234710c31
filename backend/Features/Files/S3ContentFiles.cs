using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Backend.Features.Files;

/// <summary>
/// Content files in an S3-compatible bucket, so that every instance serves the same files.
/// Replies carry the headers the folder gives (type, length, ETag, Last-Modified, Accept-Ranges)
/// and honour a single byte range; the object is streamed through, never held whole.
/// </summary>
internal sealed class S3ContentFiles : IContentFiles, IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly ContentFilesOptions _options;

    public S3ContentFiles(ContentFilesOptions options)
    {
        _options = options;
        var config = new AmazonS3Config
        {
            ServiceURL = options.S3Endpoint,
            AuthenticationRegion = options.S3Region,
            ForcePathStyle = true, // works with every S3-compatible server, no per-bucket host names
            // Checksums only where the service needs them: S3-compatible servers differ in the rest.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromSeconds(30),
            MaxErrorRetry = 2,
        };
        _client = new AmazonS3Client(new BasicAWSCredentials(options.S3AccessKey, options.S3SecretKey), config);
    }

    public string Describe() => $"S3 bucket {_options.S3Bucket} at {_options.S3Endpoint}";

    internal string Key(string kind, string name) => _options.S3Prefix + kind + "/" + name;

    public async Task<IResult> ServeAsync(string kind, string name, string contentType, CancellationToken ct)
    {
        GetObjectMetadataResponse head;
        try
        {
            head = await _client.GetObjectMetadataAsync(_options.S3Bucket, Key(kind, name), ct);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return Results.NotFound();
        }
        return new S3FileResult(this, Key(kind, name), contentType, head.ContentLength, head.ETag, head.LastModified);
    }

    /// <summary>The object's bytes from <paramref name="from"/> to <paramref name="to"/> (inclusive).</summary>
    internal async Task<GetObjectResponse> ReadAsync(string key, long from, long to, CancellationToken ct) =>
        await _client.GetObjectAsync(new GetObjectRequest { BucketName = _options.S3Bucket, Key = key, ByteRange = new ByteRange(from, to) }, ct);

    public Task PublishAsync(ContentFolder local, CancellationToken ct) => Guarded(async () =>
    {
        foreach (var kind in ContentFolder.Kinds)
        {
            var folder = Path.Combine(local.Root, kind);
            if (!Directory.Exists(folder)) continue;
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(path);
                if (!ContentFolder.IsFileName(name, Path.GetExtension(name)) || await ExistsAsync(Key(kind, name), ct)) continue;
                await UploadAsync(kind, name, path, StoredFile.Of(path).Sha256, ct);
            }
        }
    });

    public Task ReplaceAsync(ContentFolder local, string kind, string name, CancellationToken ct) => Guarded(async () =>
    {
        var path = Path.Combine(local.Root, kind, name);
        await UploadAsync(kind, name, path, StoredFile.Of(path).Sha256, ct);
    });

    public Task StoreAsync(string kind, string name, string path, string sha256, CancellationToken ct) =>
        Guarded(() => UploadAsync(kind, name, path, sha256, ct));

    public Task<StoredFile?> InfoAsync(string kind, string name, CancellationToken ct) => Guarded(async () =>
    {
        try
        {
            var head = await _client.GetObjectMetadataAsync(_options.S3Bucket, Key(kind, name), ct);
            return new StoredFile(head.ContentLength, head.Metadata[Sha256Metadata] is { Length: > 0 } sha ? sha : null, head.ETag);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return (StoredFile?)null;
        }
    });

    /// <summary>The object's metadata entry that keeps the SHA-256 of its content, for the check after start.</summary>
    private const string Sha256Metadata = "x-amz-meta-sha256";

    /// <summary>Puts one file (an admin's replacement too): the object is replaced whole, so readers see the old or the new one.</summary>
    private async Task UploadAsync(string kind, string name, string path, string sha256, CancellationToken ct)
    {
        var request = new PutObjectRequest
        {
            BucketName = _options.S3Bucket, Key = Key(kind, name), FilePath = path,
            // One signed body rather than signed chunks: some S3-compatible servers store the chunk framing as content.
            UseChunkEncoding = false,
        };
        request.Metadata[Sha256Metadata] = sha256;
        await _client.PutObjectAsync(request, ct);
    }

    /// <summary>A failure of the bucket (refused, unreachable, denied, timed out) as a failure of the store, not of the database.</summary>
    private async Task Guarded(Func<Task> work) => await Guarded(async () => { await work(); return 0; });

    private async Task<T> Guarded<T>(Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException or TaskCanceledException or System.Net.Sockets.SocketException)
        {
            throw new ContentStoreException(Describe(), e);
        }
    }

    public Task DeleteAsync(string kind, string name, CancellationToken ct) =>
        Guarded(() => _client.DeleteObjectAsync(new DeleteObjectRequest { BucketName = _options.S3Bucket, Key = Key(kind, name) }, ct));

    public async Task<bool> ReadyAsync(CancellationToken ct)
    {
        try
        {
            await _client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _options.S3Bucket, MaxKeys = 1, Prefix = _options.S3Prefix }, ct);
            return true;
        }
        catch (Exception e) when (e is AmazonServiceException or HttpRequestException or IOException or TaskCanceledException)
        {
            return false;
        }
    }

    private async Task<bool> ExistsAsync(string key, CancellationToken ct)
    {
        try
        {
            await _client.GetObjectMetadataAsync(_options.S3Bucket, key, ct);
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }
    }

    public void Dispose() => _client.Dispose();
}
