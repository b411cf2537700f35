/*
 * Tests drawing into images, the bitmap font and the PNG writer by reading their results back.
 * Decode is a reader written apart from the writer, so the round-trip test compares the pixels it
 * recovers with those handed to PngWriter. Decode does borrow PngWriter.Crc32 to verify chunks,
 * which is why that function is pinned separately against known values. The remaining tests draw
 * on small images whose pixels can be worked out by hand.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

public sealed class RasterImageTests
{
    /// <summary>Minimal PNG reader for 8-bit RGB/RGBA with filters None/Sub/Up: enough to check our writer.</summary>
    static (int w, int h, int channels, byte[] pixels) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, w = 0, h = 0, ch = 0;
        var idat = new MemoryStream();
        bool ended = false;
        while (pos < png.Length)
        {
            // A chunk is a big-endian length, four type letters, the data and a CRC; the length
            // counts the data alone.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers type and data but not the length field, hence the start at pos + 4
            // and the four extra bytes.
            Assert.Equal(crc, PngWriter.Crc32(png.AsSpan(pos + 4, len + 4)));
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                ch = data[9] == 6 ? 4 : data[9] == 2 ? 3 : throw new InvalidDataException("colour type");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") ended = true;
            // Twelve is length, type and CRC at four bytes each, so an empty chunk still moves the
            // position on.
            pos += 12 + len;
        }
        Assert.True(ended);
        // The IDAT pieces together form one zlib stream, so it is unpacked only after the last
        // chunk, from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * ch;
        // Each row carries one filter byte before its pixels: 7 x 5 with 4 channels unpacks to (28
        // + 1) * 5 = 145 bytes.
        Assert.Equal((stride + 1) * h, bytes.Length);
        var outPix = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte f = bytes[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = bytes[y * (stride + 1) + 1 + i];
                // The neighbour is the same channel of the previous pixel, already decoded;
                // outside the picture it counts as 0.
                byte left = i >= ch ? outPix[y * stride + i - ch] : (byte)0;
                byte up = y > 0 ? outPix[(y - 1) * stride + i] : (byte)0;
                // Sums wrap at 256, as the filters require: 200 + 100 gives 44.
                outPix[y * stride + i] = f switch { 0 => v, 1 => (byte)(v + left), 2 => (byte)(v + up), _ => throw new InvalidDataException("filter") };
            }
        }
        return (w, h, ch, outPix);
    }

    [Fact]
    public void A_picture_becomes_an_upright_texture_and_refills_one_of_its_size()
    {
        // A red top row and a blue left column: the texture's last row (its top) is the red one.
        var img = new RasterImage(4, 3, Color.black);
        img.FillRect(0, 0, 4, 1, Color.red);
        // Blue is filled last and so owns the shared corner (0, 0).
        img.FillRect(0, 0, 1, 3, Color.blue);
        var tex = Texture2D.FromImage(img, "chart");
        Assert.Equal((4, 3, WrapMode.Clamp, 1), (tex.width, tex.height, tex.wrapMode, tex.version));
        // Image rows count down from the top, texture rows up from the bottom: image row 0 is
        // texture row 2.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++)
                Assert.Equal(img.GetPixel(x, y), tex.GetPixel(x, 2 - y));
        Assert.Equal(Color.red, tex.GetPixel(3, 2));
        Assert.Equal(Color.black, tex.GetPixel(3, 0));
        // A texture of equal size passed as third argument is refilled in place, and its version
        // goes from 1 to 2.
        Assert.Same(tex, Texture2D.FromImage(img, "again", tex));
        Assert.Equal(2, tex.version);
        Assert.NotSame(tex, Texture2D.FromImage(new RasterImage(5, 3), "other size", tex));
    }

    [Fact]
    public void Crc_matches_the_published_check_values()
    {
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8));
        // An IEND chunk has no data, so its CRC covers just the four letters and is a constant.
        Assert.Equal(0xAE426082u, PngWriter.Crc32("IEND"u8));
    }

    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(4, 7, 5)]
    [InlineData(3, 300, 2)]
    public void Png_round_trips_every_byte(int channels, int w, int h)
    {
        var pix = new byte[w * h * channels];
        // Seeded from the size, so a failing case repeats with the same bytes.
        new Random(w * 31 + h).NextBytes(pix);
        var ms = new MemoryStream();
        PngWriter.Write(ms, w, h, pix, channels);
        var (dw, dh, dc, dp) = Decode(ms.ToArray());
        Assert.Equal((w, h, channels), (dw, dh, dc));
        Assert.Equal(pix, dp);
    }

    [Fact]
    public void Png_rejects_wrong_sizes()
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 2, 2, new byte[15], 4));
        // Eight bytes would be the right length for two channels, so the channel count itself must
        // be what is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(new MemoryStream(), 2, 2, new byte[8], 2));
    }

    [Fact]
    public void Shapes_clip_blend_and_land_where_asked()
    {
        var img = new RasterImage(20, 10, Color.black);
        img.FillRect(-5, -5, 8, 8, Color.white);          // clipped at the corner
        // The square covers -5 to 2 on both axes, so 2 is its last pixel and 3 is untouched.
        Assert.Equal(Color.white, img.GetPixel(2, 2));
        Assert.Equal(Color.black, img.GetPixel(3, 3));
        img.BlendPixel(10, 5, new Color(1, 0, 0, 0.5f));
        Assert.InRange(img.GetPixel(10, 5).r, 0.49f, 0.51f);
        img.DrawLine(0, 9, 19, 9, Color.green);
        Assert.Equal(Color.green, img.GetPixel(19, 9));
        img.FillDisc(15, 4, 2, Color.blue);
        Assert.Equal(Color.blue, img.GetPixel(15, 4));
        Assert.Equal(Color.black, img.GetPixel(15, 0));
        img.DrawLine(-100, -100, 100, 100, Color.red, 3);  // far outside: must not throw
    }

    [Fact]
    public void Text_stays_inside_its_measured_box_and_differs_per_glyph()
    {
        const string text = "Forest 0-9,AZ az!";
        var img = new RasterImage(200, 20, Color.black);
        int end = img.DrawText(3, 4, text, Color.white, 2);
        int w = RasterImage.MeasureText(text, 2);
        // The returned x lies two pixels beyond the measured width, so the two are not
        // interchangeable.
        Assert.Equal(3 + w + 2, end);
        int lit = 0;
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                if (img.GetPixel(x, y) == Color.black) continue;
                lit++;
                Assert.InRange(x, 3, 3 + w - 1);
                // Seven glyph rows at scale 2 make 14 pixels, rows 4 to 17.
                Assert.InRange(y, 4, 4 + 7 * 2 - 1);
            }
        // Without this the box checks would pass on an image where nothing was drawn.
        Assert.True(lit > 100);
        Assert.NotEqual(PixelFont.Glyph('O').ToArray(), PixelFont.Glyph('0').ToArray());
        // A character the font lacks is drawn as the question mark.
        Assert.Equal(PixelFont.Glyph('?').ToArray(), PixelFont.Glyph('\u00e9').ToArray());
    }
}
