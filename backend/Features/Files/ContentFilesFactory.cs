/*
 * Picks the store from the options: the S3 bucket when configured, otherwise the local folder.
 */
namespace Backend.Features.Files;

internal static class ContentFilesFactory
{
    public static IContentFiles Create(BackendOptions options, ContentFolder local) =>
        options.ContentFiles.UsesS3 ? new S3ContentFiles(options.ContentFiles) : new FolderContentFiles(local);
}
