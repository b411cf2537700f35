using System.Buffers.Binary;
using Hoverline.Engine.Rendering;
using Hoverline.art.textures;

namespace Hoverline.tools;

/// <summary>
/// The game's icon as the platforms' packages take it, drawn from the same shapes as the window's
/// icon: a PNG for the Linux desktop entry, an .ico for the Windows executable and an .icns for the
/// macOS bundle. Both containers hold PNG images, which every supported system reads.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes inside the .ico: what Explorer picks from, from list view to large tiles.</summary>
    public static readonly int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: their type code and size (ic10 is 512 drawn at 2×).</summary>
    public static readonly (string type, int size)[] icnsEntries = [("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>The Linux icon's size.</summary>
    public const int pngSize = 256;

    /// <summary>The file names written, with their contents.</summary>
    public static IEnumerable<(string name, Func<byte[]> bytes)> all =>
    [
        ("hoverline.png", () => Png(pngSize)),
        ("hoverline.ico", Ico),
        ("hoverline.icns", Icns),
    ];

    /// <summary>The icon drawn at <paramref name="size"/> pixels square, as a PNG.</summary>
    public static byte[] Png(int size)
    {
        var tex = MenuTextures.AppIcon(size);
        var rgba = new byte[size * size * 4];
        // The texture's rows run bottom to top, a PNG's top to bottom.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = tex.pixels[(size - 1 - y) * size + x];
                int i = (y * size + x) * 4;
                rgba[i] = c.r;
                rgba[i + 1] = c.g;
                rgba[i + 2] = c.b;
                rgba[i + 3] = c.a;
            }
        using var ms = new MemoryStream();
        PngWriter.Write(ms, size, size, rgba, 4);
        return ms.ToArray();
    }

    /// <summary>An .ico: a directory of entries, each a PNG (a size byte of 0 means 256).</summary>
    public static byte[] Ico()
    {
        var images = icoSizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Length);
        ms.Write(header);
        int offset = 6 + 16 * images.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < images.Length; i++)
        {
            entry.Clear();
            entry[0] = (byte)(icoSizes[i] & 0xFF);
            entry[1] = (byte)(icoSizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += images[i].Length;
        }
        foreach (var png in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>An .icns: "icns", the file's length, then typed entries with their lengths (big-endian).</summary>
    public static byte[] Icns()
    {
        var entries = icnsEntries.Select(e => (e.type, png: Png(e.size))).ToArray();
        int total = 8 + entries.Sum(e => 8 + e.png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>Whether <paramref name="head"/> starts as a file named <paramref name="name"/> of this kind would.</summary>
    public static bool LooksLike(string name, ReadOnlySpan<byte> head) => Path.GetExtension(name) switch
    {
        ".png" => head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']),
        ".ico" => head.StartsWith((ReadOnlySpan<byte>)[0, 0, 1, 0]),
        ".icns" => head.StartsWith("icns"u8),
        _ => false,
    };
}
