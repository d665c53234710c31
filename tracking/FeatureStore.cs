using System.Security.Cryptography;
using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Computes a target picture's features once and keeps them in a folder,
/// one file per picture named by the SHA-256 of its bytes: the same picture
/// under another name is read back, a changed picture is analysed afresh.
/// A file that cannot be read (torn, older layout) is computed again.
/// </summary>
internal sealed class FeatureStore
{
    // Bumped whenever the analysis or the layout changes, so old files are not trusted.
    private const int Layout = 3;
    private static readonly string Recipe = $"orb{TrackingRecipe.TargetLongSide}.{TrackingRecipe.TargetFeatures}.{TrackingRecipe.TargetLevels}.{TrackingRecipe.TargetOctaves}.{TrackingRecipe.LevelScale}.{TrackingRecipe.FastThreshold}.{TrackingRecipe.TrackPoints}.views{TrackingRecipe.ViewFeatures}:{string.Join(",", TrackingRecipe.Views.Select(v => $"{v.Tilt}/{v.Turn}"))}";

    private readonly string? _folder;

    /// <param name="folder">Where the files go; null keeps nothing (every picture is analysed).</param>
    public FeatureStore(string? folder) => _folder = folder;

    /// <summary>Pictures analysed since this store was made.</summary>
    public int Computed { get; private set; }

    /// <summary>Pictures whose features were read back from the folder.</summary>
    public int Loaded { get; private set; }

    public static string Key(byte[] picture) => Convert.ToHexStringLower(SHA256.HashData(picture));

    /// <summary>The picture's features, or null with the reason when it cannot be decoded or holds nothing to follow.</summary>
    public TargetFeatures? Get(byte[] picture, out string? error)
    {
        var path = _folder is null ? null : Path.Combine(_folder, Key(picture) + ".features");
        if (path is not null && TryRead(path) is { } stored)
        {
            Loaded++;
            error = null;
            return stored;
        }
        using var grey = Decode(picture, out error);
        if (grey is null)
        {
            return null;
        }
        var features = TargetFeatures.Compute(grey);
        Computed++;
        if (features.KeyPoints.Length < TrackingRecipe.MinInliers)
        {
            features.Dispose();
            error = $"the picture has too few features to be recognised ({features.KeyPoints.Length})";
            return null;
        }
        if (path is not null)
        {
            Write(path, features);
        }
        return features;
    }

    /// <summary>The picture as one grey channel, or null with the reason.</summary>
    public static Mat? Decode(byte[] picture, out string? error)
    {
        if (picture.Length == 0)
        {
            error = "the picture is empty";
            return null;
        }
        Mat grey;
        try
        {
            grey = Cv2.ImDecode(picture, ImreadModes.Grayscale);
        }
        catch (OpenCVException ex)
        {
            error = "the picture cannot be decoded: " + ex.Message;
            return null;
        }
        if (grey.Empty() || grey.Width < 32 || grey.Height < 32)
        {
            error = grey.Empty() ? "the picture cannot be decoded (not a PNG or JPEG picture)" : $"the picture is too small ({grey.Width}x{grey.Height})";
            grey.Dispose();
            return null;
        }
        error = null;
        return grey;
    }

    private static TargetFeatures? TryRead(string path)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadInt32() != Layout || reader.ReadString() != Recipe)
            {
                return null;
            }
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            if (width <= 0 || height <= 0 || width > 4 * TrackingRecipe.TargetLongSide || height > 4 * TrackingRecipe.TargetLongSide)
            {
                return null;
            }
            var points = ReadPoints(reader);
            var rows = reader.ReadInt32();
            var cols = reader.ReadInt32();
            var bytes = reader.ReadBytes(rows * cols);
            var track = ReadPoints(reader);
            var pixels = reader.ReadBytes(width * height);
            if (bytes.Length != rows * cols || rows != points.Length || width <= 0 || height <= 0 || pixels.Length != width * height)
            {
                return null;
            }
            var picture = new Mat(height, width, MatType.CV_8UC1);
            System.Runtime.InteropServices.Marshal.Copy(pixels, 0, picture.Data, pixels.Length);
            var descriptors = new Mat(rows, cols, MatType.CV_8UC1);
            if (rows > 0)
            {
                System.Runtime.InteropServices.Marshal.Copy(bytes, 0, descriptors.Data, bytes.Length);
            }
            return new TargetFeatures(width, height, points, descriptors, track, picture);
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or UnauthorizedAccessException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    private static Point2f[] ReadPoints(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count < 0 || count > 100_000)
        {
            throw new EndOfStreamException("implausible point count");
        }
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
        }
        return points;
    }

    private static void Write(string path, TargetFeatures features)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written aside and moved in whole: a reader never sees half a file.
            var temporary = path + "." + Environment.ProcessId + ".tmp";
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(Layout);
                writer.Write(Recipe);
                writer.Write(features.Width);
                writer.Write(features.Height);
                WritePoints(writer, features.KeyPoints);
                var d = features.Descriptors;
                writer.Write(d.Rows);
                writer.Write(d.Cols);
                var bytes = new byte[d.Rows * d.Cols];
                if (bytes.Length > 0)
                {
                    using var packed = d.IsContinuous() ? null : d.Clone();
                    System.Runtime.InteropServices.Marshal.Copy((packed ?? d).Data, bytes, 0, bytes.Length);
                }
                writer.Write(bytes);
                WritePoints(writer, features.TrackPoints);
                var pixels = new byte[features.Width * features.Height];
                using (var packed = features.Picture.Clone())
                {
                    System.Runtime.InteropServices.Marshal.Copy(packed.Data, pixels, 0, pixels.Length);
                }
                writer.Write(pixels);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keeping the features is a saving, not a need: the next start analyses the picture again.
        }
    }

    private static void WritePoints(BinaryWriter writer, Point2f[] points)
    {
        writer.Write(points.Length);
        foreach (var p in points)
        {
            writer.Write(p.X);
            writer.Write(p.Y);
        }
    }
}
