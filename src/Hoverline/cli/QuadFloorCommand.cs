/*
 * Checks the window size and frame count, has QuadFloor.Measure time a full-screen quad, and
 * prints the median, 99th percentile and maximum frame time as one JSON line. Both options are
 * checked before Measure is called, so a bad value ends the command without a measurement.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Hoverline.Engine.Backends.Raylib;

namespace Hoverline.cli;

/// <summary>
/// <c>quad-floor</c>: the frame time of one full-screen textured quad in the window, the floor a race
/// frame is measured against on the same machine and in the same sitting.
/// </summary>
public sealed class QuadFloorCommand : ICliCommand
{
    readonly Option<string?> windowed = new("--windowed") { Description = "Window size WxH (default 1280x720)" };
    readonly Option<int?> frames = new("--frames") { Description = "Frames to time after 30 warm-up frames (default 600, 1 to 100000)" };

    public Command Build()
    {
        var cmd = new Command("quad-floor", "Time frames that draw one full-screen textured quad and print one JSON line");
        cmd.Options.Add(windowed);
        cmd.Options.Add(frames);
        cmd.SetAction(Run);
        return cmd;
    }

    int Run(ParseResult r)
    {
        int w = 1280, h = 720;
        if (r.GetValue(windowed) is { } size)
        {
            // The size must give exactly two parts, so 1280 and 1x2x3 fail, and 1280x fails on its
            // empty second part. NumberStyles.None allows digits only, with no sign or space. The
            // accepted range is 320x240 to 16384x16384.
            var parts = size.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                return Cli.Fail($"--windowed expects WxH such as 1280x720, not '{size}'");
        }
        int n = r.GetValue(frames) ?? 600;
        if (n is < 1 or > 100000) return Cli.Fail($"--frames must be 1 to 100000, not {n}");
        var result = QuadFloor.Measure(w, h, n);
        // Frames and window come from the result and not from the options, so the line describes
        // what was measured.
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["quadFrameMsMedian"] = result.median,
            ["quadFrameMsP99"] = result.p99,
            ["quadFrameMsMax"] = result.max,
            ["frames"] = result.frames,
            ["window"] = $"{result.width}x{result.height}",
            ["glRenderer"] = result.glRenderer,
        }));
        return 0;
    }
}
