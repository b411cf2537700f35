/*
 * Decodes PNG screenshots into RGBA bytes and measures them, so that tests can tell a drawn
 * picture from a blank one and one frame from another. ReadPng yields the layout the other methods
 * expect: four bytes a pixel, rows from the top, no padding. The measures look at colour only and
 * skip alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hoverline.Tests;

/// <summary>Reading and judging the PNGs the window tests take.</summary>
internal static class WindowPictures
{
    /// <summary>
    /// Uses the mean of the squares minus the square of the mean, so one pass is enough. A single
    /// flat colour gives about 0 and half black, half white gives 127.5; the Max stops a tiny
    /// negative rounding error from turning the root into NaN.
    /// </summary>
    public static double LumaStdDev(byte[] rgba)
    {
        double sum = 0, sq = 0;
        int n = rgba.Length / 4;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double l = 0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2];
            sum += l;
            sq += l * l;
        }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    public static int DistinctColours(byte[] rgba)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }

    public static double MeanAbsDiff(byte[] a, byte[] b)
    {
        long d = 0;
        // Every fourth byte is alpha and is skipped, which is why the divisor is three quarters of
        // the length. One pixel that differs by 30 in red alone gives 10. Both buffers must have
        // the same size.
        for (int i = 0; i < a.Length; i++) if ((i & 3) != 3) d += Math.Abs(a[i] - b[i]);
        return d / (a.Length * 0.75);
    }

    /// <summary>Decodes an 8-bit RGB or RGBA, non-interlaced PNG into RGBA rows, top first.</summary>
    public static (int width, int height, byte[] rgba) ReadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            // Besides its data, a chunk has 4 bytes each of length, type and checksum; the
            // checksum is not verified.
            pos += 12 + len;
        }
        // The IDAT chunks are pieces of one zlib stream, so unpacking has to wait until all are
        // joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var img = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // Predictions come from bytes already decoded in img, not from raw, and count as 0
                // beyond the left and top edges. This needs rows and bytes to be decoded in order.
                int left = x >= channels ? img[y * stride + x - channels] : 0;
                int up = y > 0 ? img[(y - 1) * stride + x] : 0;
                int ul = x >= channels && y > 0 ? img[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, ul),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 becomes 4.
                img[y * stride + x] = (byte)v;
            }
        }
        if (channels == 4) return (width, height, img);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < img.Length; i += 3, j += 4)
        {
            rgba[j] = img[i]; rgba[j + 1] = img[i + 1]; rgba[j + 2] = img[i + 2]; rgba[j + 3] = 255;
        }
        return (width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The RGB of one pixel, x from the left and y from the top.</summary>
    public static (int r, int g, int b) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
