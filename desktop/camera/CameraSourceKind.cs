namespace Desktop;

/// <summary>What a camera source names: a V4L2 device, an address or a file.</summary>
internal enum CameraSourceKind { Device, Address, File }

internal static class CameraSources
{
    /// <summary>
    /// The kind of <paramref name="source"/>, or null with the reason when it
    /// cannot be opened as given: empty, or starting with "-" (it would reach
    /// ffmpeg as an option, not as a source).
    /// </summary>
    public static CameraSourceKind? Kind(string source, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(source))
        {
            refusal = "no camera source named";
            return null;
        }
        if (source.StartsWith('-'))
        {
            refusal = "a camera source may not start with '-': " + source;
            return null;
        }
        if (source.StartsWith("/dev/video", StringComparison.Ordinal))
        {
            return CameraSourceKind.Device;
        }
        return source.Contains("://", StringComparison.Ordinal) ? CameraSourceKind.Address : CameraSourceKind.File;
    }

    /// <summary>The V4L2 devices of this machine, in number order (/dev/video0 first).</summary>
    public static IReadOnlyList<string> Devices()
    {
        try
        {
            return Directory.GetFiles("/dev", "video*")
                .Where(p => int.TryParse(Path.GetFileName(p)["video".Length..], out _))
                .OrderBy(p => int.Parse(Path.GetFileName(p)["video".Length..], System.Globalization.CultureInfo.InvariantCulture))
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
