using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Hoverline.Tests;

/// <summary>
/// Runs the real game in a window (under its own Xvfb where there is no display) and looks at the
/// screenshots. With CI=true it never skips: a missing display server fails it.
/// </summary>
public class WindowTests
{
    static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void Showcase_renders_a_scene_and_the_picture_follows_the_camera()
    {
        using var display = WindowDisplay.Open();
        if (display == null)
        {
            Assert.False(IsCi, "no display and no Xvfb: the window test cannot run in CI");
            return; // a developer machine without X: nothing to look at
        }
        var dir = Directory.CreateTempSubdirectory("hoverline-window-");
        try
        {
            string early = Path.Combine(dir.FullName, "early.png"), late = Path.Combine(dir.FullName, "late.png");
            var report = Run(display, dir.FullName, 60, early);
            Assert.Equal(60, report.GetProperty("frames").GetInt32());
            Assert.True(report.GetProperty("renderMs").GetProperty("median").GetDouble() > 0);
            Run(display, dir.FullName, 200, late);

            var (w, h, a) = ReadPng(early);
            Assert.Equal((1280, 720), (w, h));
            var (_, _, b) = ReadPng(late);
            // Not blank: the sky, the valley, the bike and the widgets give a wide spread of values.
            Assert.True(LumaStdDev(a) > 12, $"first picture looks blank: luma deviation {LumaStdDev(a):0.0}");
            Assert.True(DistinctColours(a) > 500, $"first picture has only {DistinctColours(a)} colours");
            // The camera circles the pad, so later frames show another view.
            double diff = MeanAbsDiff(a, b);
            Assert.True(diff > 4, $"two camera poses gave nearly the same picture (mean difference {diff:0.00})");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static JsonElement Run(WindowDisplay display, string dataDir, int frames, string screenshot)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { GameDll(), "play", "--showcase", "--frames", frames.ToString(), "--screenshot", screenshot, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.name;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not finish within 90 s");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(screenshot), $"no screenshot; stderr: {stderr.Result}");
        var line = stdout.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The game built beside this test assembly (same configuration).</summary>
    static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        var local = Path.Combine(here, "Hoverline.dll");
        if (File.Exists(local) && File.Exists(Path.Combine(here, "Hoverline.runtimeconfig.json"))) return local;
        // tests/Hoverline.Tests/bin/CONFIG/TFM/ → src/Hoverline/bin/CONFIG/TFM/
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        var root = config.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(root.FullName, "src", "Hoverline", "bin", config.Name, tfm.Name, "Hoverline.dll");
        Assert.True(File.Exists(dll), $"game not built at {dll}");
        return dll;
    }

    // ---- Pictures ----

    static double LumaStdDev(byte[] rgba)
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

    static int DistinctColours(byte[] rgba)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }

    static double MeanAbsDiff(byte[] a, byte[] b)
    {
        long d = 0;
        for (int i = 0; i < a.Length; i++) if ((i & 3) != 3) d += Math.Abs(a[i] - b[i]);
        return d / (a.Length * 0.75);
    }

    /// <summary>Decodes an 8-bit RGB or RGBA, non-interlaced PNG into RGBA rows, top first.</summary>
    static (int width, int height, byte[] rgba) ReadPng(string path)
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
            pos += 12 + len;
        }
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
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
