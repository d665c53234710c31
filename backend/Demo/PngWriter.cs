/*
 * Turns raw pixels into the bytes of a PNG file, built in memory. Grey asks a callback for each
 * pixel while Rgb takes a finished array, and both hand over to Encode. Encode compresses the
 * rows, then writes the signature and the header, data and end chunks in the order the format
 * demands. WriteChunk frames each chunk with its length and a checksum taken from a table built
 * once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Backend.Demo;

/// <summary>A minimal PNG encoder for 8-bit grey and RGB pictures (enough for marker pictures).</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Grey(int width, int height, Func<int, int, byte> pixel)
    {
        var pixels = new byte[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) pixels[y * width + x] = pixel(x, y);
        return Encode(width, height, pixels, channels: 1);
    }

    /// <summary>RGB bytes, rows from the top.</summary>
    public static byte[] Rgb(int width, int height, byte[] rgb) => Encode(width, height, rgb, channels: 3);

    /// <summary>
    /// Needs width × height × channels bytes in pixels, row after row without padding; a shorter
    /// array makes AsSpan throw. A 640-pixel RGB row has a stride of 1920 and is written as 1921
    /// bytes.
    /// </summary>
    private static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        using var raw = new MemoryStream();
        // The inner block closes the compressor before raw is read, because only closing it writes
        // the last compressed data.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * channels;
            var row = new byte[stride + 1]; // filter byte 0, then the pixels
            for (var y = 0; y < height; y++)
            {
                pixels.AsSpan(y * stride, stride).CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = channels == 1 ? (byte)0 : (byte)2; // grey or RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length. The first call's result
        // starts the second, and the bits are inverted once at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, crc);
        s.Write(n);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
