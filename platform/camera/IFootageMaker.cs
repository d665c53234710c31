namespace Platform;

/// <summary>
/// Makes the footage that stands in for a camera where none opens: the given
/// marker pictures (encoded PNG or JPEG) shown one after another, moving as a hand-held phone
/// would over a busy background. The host makes it once and keeps it in
/// <paramref name="folder"/> until the pictures change.
/// </summary>
public interface IFootageMaker
{
    /// <summary>
    /// Runs in the background; the result is a source the camera opener
    /// opens, or null with the reason in the task's result.
    /// </summary>
    Task<FootageResult> MakeAsync(IReadOnlyList<byte[]> pictures, string folder, CancellationToken cancel);
}

/// <summary>The footage's source, or why there is none.</summary>
public sealed record FootageResult(string? Source, string? Error);
