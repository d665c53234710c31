/*
 * Picks width and height out of the leading bytes, giving (0, 0) when neither format's size is
 * found.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>Reads the size from a PNG or JPEG header without decoding the picture.</summary>
internal static class PictureSize
{
    public static (int Width, int Height) Read(byte[] b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // Skips the two-byte start marker, then walks from segment to segment.
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF)
                {
                    i++;
                    continue;
                }
                var marker = b[i + 1];
                var length = (b[i + 2] << 8) | b[i + 3];
                // C4, C8 and CC fall inside this range but are not frame headers, so they hold no
                // size.
                if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                {
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                }
                // The length counts its own two bytes but not the marker's: a length of 16 moves
                // on by 18.
                i += 2 + length;
            }
        }
        return (0, 0);
    }
}
