namespace Backend;

/// <summary>
/// Where the content files (marker pictures and descriptions, marker clips, 360 clips) live:
/// the data folder's "content" folder (the default), or an S3-compatible bucket that several
/// instances share. The keys are never written to the log.
/// </summary>
public sealed class ContentFilesOptions
{
    /// <summary>"folder" or "s3".</summary>
    public string Store { get; set; } = "folder";

    /// <summary>The S3 service address, e.g. https://s3.eu-west-1.amazonaws.com or http://minio:9000.</summary>
    public string S3Endpoint { get; set; } = "";

    public string S3Bucket { get; set; } = "";

    public string S3Region { get; set; } = "us-east-1";

    public string S3AccessKey { get; set; } = "";

    public string S3SecretKey { get; set; } = "";

    /// <summary>Prefix of every key in the bucket ("content/" gives content/data/x.dat, ...).</summary>
    public string S3Prefix { get; set; } = "content/";

    public bool UsesS3 => string.Equals(Store, "s3", StringComparison.OrdinalIgnoreCase);

    internal ContentFilesOptions Copy() => (ContentFilesOptions)MemberwiseClone();
}
