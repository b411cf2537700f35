using System.Buffers.Binary;
using System.IO.Compression;

namespace Hoverline.Engine.Rendering;

/// <summary>
/// Writes 8-bit RGB or RGBA PNG files without any native library: one IHDR, one zlib-compressed
/// IDAT, IEND. Rows are given top to bottom.
/// </summary>
public static class PngWriter
{
    static readonly byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] crcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>CRC-32 as PNG chunks use it (ISO 3309, reflected, initial and final xor all ones).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        uint c = crc ^ 0xFFFFFFFFu;
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <param name="pixels">width × height × channels bytes, row-major, top row first.</param>
    /// <param name="channels">3 for RGB, 4 for RGBA.</param>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> pixels, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "channels must be 3 (RGB) or 4 (RGBA)");
        long stride = (long)width * channels;
        if (pixels.Length != stride * height) throw new ArgumentException($"expected {stride * height} bytes of pixels, got {pixels.Length}");

        output.Write(signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                                   // bit depth
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);       // colour type: RGBA or RGB
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;      // deflate, adaptive filters, no interlace
        WriteChunk(output, "IHDR", ihdr);

        using (var idat = new MemoryStream())
        {
            using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
            {
                // The Up filter costs nothing and shrinks smooth pictures (height maps) a lot.
                var row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    var cur = pixels.Slice((int)(y * stride), (int)stride);
                    if (y == 0)
                    {
                        row[0] = 0;
                        cur.CopyTo(row.AsSpan(1));
                    }
                    else
                    {
                        row[0] = 2;
                        var prev = pixels.Slice((int)((y - 1) * stride), (int)stride);
                        for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                    }
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> pixels, int channels)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A FIFO or device at the name is refused at once instead of being waited on.
        using var fs = Services.SafeFile.OpenCreate(path);
        Write(fs, width, height, pixels, channels);
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        uint crc = Crc32(head[4..]);
        crc = Crc32(data, crc);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }
}
