/*
 * Synthesises each clip in SoundLibrary.all and writes it to the output folder as a WAV file, with
 * an optional table or JSON line of measurements. Run makes two passes over the library: the first
 * only looks for files that must not be replaced, the second creates and writes the clips. Keeping
 * them apart means that a refusal in the first pass leaves the folder untouched.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Hoverline.art.sounds;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Services;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>sounds --out DIR</c>: writes every synthesised clip as a WAV file.</summary>
public sealed class SoundsCommand : ICliCommand
{
    readonly Option<string> outDir = new("--out") { Description = "Folder to write the WAV files into (made if missing; its parent must exist)", Required = true };
    readonly Option<bool> json = new("--json") { Description = "One JSON line with every file's length and peak" };
    readonly Option<bool> measure = new("--report") { Description = "Per clip: length, peak, integrated loudness (LUFS), the largest steps at its start, end or loop seam and anywhere, and its energy above 16 kHz" };

    public Command Build()
    {
        var cmd = new Command("sounds", "Write every synthesised sound and music clip as a WAV file");
        cmd.Options.Add(outDir);
        cmd.Options.Add(json);
        cmd.Options.Add(measure);
        cmd.SetAction(Run);
        return cmd;
    }

    int Run(ParseResult r)
    {
        var dir = r.GetValue(outDir)!;
        if (Cli.OutputFolderProblem(dir) is { } refused) return Cli.Fail(refused);
        var full = Path.GetFullPath(dir);
        // Only files this command wrote before are replaced: anything else at a clip's name stops the run.
        foreach (var (file, _) in SoundLibrary.all)
        {
            var path = Path.Combine(full, file + ".wav");
            // Path.Exists is also true for a folder, so a folder with a clip's file name is not
            // skipped but goes on to the read test.
            if (!Path.Exists(path)) continue;
            if (SafeFile.TryRead(path, 64, out var head, out var problem) != SafeFile.Outcome.Read)
                return Cli.Fail($"--out: cannot read {path} ({problem}); not replacing it");
            if (!WavFile.LooksLikeWav(head)) return Cli.Fail($"--out: {path} exists and is not a WAV file; not replacing it");
        }
        // Comes after both checks, so a refused run does not create the folder; an existing folder
        // is no error.
        Directory.CreateDirectory(full);
        var report = new List<Dictionary<string, object>>();
        var inv = CultureInfo.InvariantCulture;
        bool table = r.GetValue(measure), asJson = r.GetValue(json);
        // The column widths here must match those of the row printed in the loop below, or the
        // table falls out of line.
        if (table && !asJson)
            Console.WriteLine($"{"clip",-14} {"loop",4} {"s",6} {"peak",6} {"LUFS",6} {"start",5} {"end",5} {"seam",5} {"max",5} {"rms",5} {">16k dB",7}");
        foreach (var (file, make) in SoundLibrary.all)
        {
            // Each clip is made, written and measured within one turn, and the report keeps only
            // its numbers.
            var clip = make();
            var path = Path.Combine(full, file + ".wav");
            File.WriteAllBytes(path, WavFile.Encode(clip));
            double peak = Math.Round(WavFile.PeakDb(clip), 2);
            var entry = new Dictionary<string, object> { ["file"] = file + ".wav", ["seconds"] = Math.Round(clip.length, 3), ["peakDb"] = peak };
            // The list holds a reference, so the measurements added to entry below still reach the
            // JSON report.
            report.Add(entry);
            if (table)
            {
                var m = ClipMeasure.Of(clip);
                bool loop = SoundLibrary.loops.Contains(file);
                entry["loop"] = loop;
                entry["lufs"] = Math.Round(m.lufs, 1);
                // A looping clip gets seamStep, any other gets startStep and endStep. The keys
                // that do not apply are absent from the JSON, and the table shows a dash for them.
                if (!loop) entry["startStep"] = m.startStep;
                entry[loop ? "seamStep" : "endStep"] = loop ? m.seamStep : m.endStep;
                entry["maxStep"] = m.maxStep;
                entry["rmsStep"] = m.typicalStep;
                // The floor of -200 keeps a negative infinity out of the report, which
                // JsonSerializer refuses to write as a number by default.
                entry["above16kDb"] = Math.Round(Math.Max(m.above16kDb, -200), 1);
                if (!asJson)
                    Console.WriteLine(string.Create(inv, $"{file,-14} {(loop ? "yes" : "no"),4} {m.seconds,6:F2} {m.peakDb,6:F1} {m.lufs,6:F1} {(loop ? "-" : m.startStep.ToString(inv)),5} {(loop ? "-" : m.endStep.ToString(inv)),5} {(loop ? m.seamStep.ToString(inv) : "-"),5} {m.maxStep,5} {m.typicalStep,5} {Math.Max(m.above16kDb, -200),7:F1}"));
            }
            else if (!asJson) Console.WriteLine($"{path}  {clip.length.ToString("F2", inv)} s  peak {peak.ToString("F1", inv)} dBFS");
        }
        // Printed once after the last clip, so the standard output of a JSON run is a single line
        // from this method.
        if (r.GetValue(json)) Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["out"] = full, ["clips"] = report }));
        return 0;
    }
}
