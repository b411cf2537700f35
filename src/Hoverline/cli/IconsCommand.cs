/*
 * Writes the icons listed in IconFiles.all into one folder, going over the list twice. The first
 * pass only looks, and any entry it will not replace ends the run. The second pass produces and
 * writes the bytes, so a refusal leaves the folder as it was.
 */
using System.CommandLine;
using Hoverline.Engine.Services;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>icons --out DIR</c>: draws the game's icon into the files the platform packages take.</summary>
public sealed class IconsCommand : ICliCommand
{
    readonly Option<string> outDir = new("--out") { Description = "Folder to write hoverline.png, hoverline.ico and hoverline.icns into (made if missing; its parent must exist)", Required = true };

    public Command Build()
    {
        var cmd = new Command("icons", "Draw the game's icon as the packages take it: a PNG (Linux), an .ico (Windows) and an .icns (macOS)");
        cmd.Options.Add(outDir);
        cmd.SetAction(Run);
        return cmd;
    }

    int Run(ParseResult r)
    {
        var dir = r.GetValue(outDir)!;
        if (Cli.OutputFolderProblem(dir) is { } refused) return Cli.Fail(refused);
        var full = Path.GetFullPath(dir);
        // Only icons are replaced: anything else at one of the names stops the run before a file is written.
        foreach (var (name, _) in IconFiles.all)
        {
            var path = Path.Combine(full, name);
            if (!Path.Exists(path)) continue;
            if (SafeFile.KindOf(path) != FileKind.Regular) return Cli.Fail($"--out: {path} is not a regular file; not replacing it");
            // Any outcome but Read refuses too: a file whose head cannot be checked is kept, not
            // overwritten.
            if (SafeFile.TryRead(path, 16, out var head, out var problem) != SafeFile.Outcome.Read)
                return Cli.Fail($"--out: cannot read {path} ({problem}); not replacing it");
            if (!IconFiles.LooksLike(name, head)) return Cli.Fail($"--out: {path} exists and is not an icon of that kind; not replacing it");
        }
        // Comes after the checks so that a refused run makes no folder; for an existing folder the
        // call does nothing.
        Directory.CreateDirectory(full);
        foreach (var (name, bytes) in IconFiles.all)
        {
            var path = Path.Combine(full, name);
            // The list holds delegates, so an icon's data is produced here, once the checks have
            // passed.
            var data = bytes();
            File.WriteAllBytes(path, data);
            Console.WriteLine($"{path}  {data.Length} bytes");
        }
        return 0;
    }
}
