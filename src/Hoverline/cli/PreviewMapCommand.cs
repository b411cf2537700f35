/*
 * Draws one map of a level by running the MapGenerator component inside a headless game host. Run
 * checks the options, builds the level, hands both to the component and lets it draw into a
 * MapDisplay, whose image is then saved. The host is made before the scene object and lives until
 * Run returns. Nothing is written unless the display ends up with an image.
 */
using System.CommandLine;
using System.Diagnostics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.cli;

/// <summary><c>preview map</c>: one of a level's maps around the origin as noise, mesh or falloff.</summary>
public sealed class PreviewMapCommand : ICliSubcommands
{
    readonly Option<int> level = new("--level") { Description = Cli.levelHelp, DefaultValueFactory = _ => 1 };
    readonly Option<string> mode = new("--mode") { Description = "noise, mesh or falloff", DefaultValueFactory = _ => "noise" };
    readonly Option<string> png = new("--png") { Description = "Write the picture to FILE", Required = true };
    readonly Option<int> size = new("--size") { Description = "Map side in samples before margins", DefaultValueFactory = _ => 241 };
    readonly Option<int> lod = new("--lod") { Description = "Detail level of the mesh (0, 1 or 2)", DefaultValueFactory = _ => 0 };
    readonly Option<string> seam = new("--seam") { Description = "Seam mode of the mesh: None, Edge or Adapt", DefaultValueFactory = _ => "Edge" };

    public string parent => "preview";

    public IEnumerable<Command> Build()
    {
        var cmd = new Command("map", "Draw a level's height map, terrain mesh or falloff map");
        foreach (var o in new Option[] { level, mode, png, size, lod, seam }) cmd.Options.Add(o);
        cmd.SetAction(Run);
        return [cmd];
    }

    int Run(ParseResult r)
    {
        int lvl = r.GetValue(level);
        if (Cli.LevelProblem(lvl) is { } bad) return Cli.Fail(bad);
        if (Cli.OutputProblem(r.GetValue(png), "--png") is { } badPng) return Cli.Fail(badPng);
        MapGenerator.DrawMode drawMode;
        // The match is case-sensitive, so Mesh is refused, unlike --seam below, which ignores
        // case.
        switch (r.GetValue(mode))
        {
            case "noise": drawMode = MapGenerator.DrawMode.NoiseMap; break;
            case "mesh": drawMode = MapGenerator.DrawMode.Mesh; break;
            case "falloff": drawMode = MapGenerator.DrawMode.Falloff; break;
            default: return Cli.Fail($"--mode must be noise, mesh or falloff, not '{r.GetValue(mode)}'");
        }
        // Samples are one more than cells: 241 samples make 240 cells, or 60 at the coarsest step.
        // 243 samples make 242 cells, which 4 does not divide, and are refused.
        int side = r.GetValue(size);
        // Every detail step (1, 2, 4) must divide the map into whole cells.
        if (side is < 5 or > 2049 || (side - 1) % 4 != 0) return Cli.Fail("--size must be 5..2049 and one more than a multiple of 4 (for example 241)");
        int previewLod = r.GetValue(lod);
        if (previewLod is < 0 or > 2) return Cli.Fail("--lod must be 0, 1 or 2");
        // TryParse also takes numbers, even ones that match no member, so IsDefined is needed to
        // turn those away.
        if (!Enum.TryParse<SeamMode>(r.GetValue(seam), ignoreCase: true, out var seamMode) || !Enum.IsDefined(seamMode))
            return Cli.Fail($"--seam must be None, Edge or Adapt, not '{r.GetValue(seam)}'");

        var build = LevelGenerator.Build(lvl, null);
        string note = "";
        // Limited to falloff mode so that the noise and mesh pictures keep the level's own
        // heights. The curve goes into the build before the generator receives it, and the note
        // tells the user about it in the printed line.
        if (drawMode == MapGenerator.DrawMode.Falloff && build.terrainData.falloffCurve == null)
        {
            // No level lowers its edges today; show the shape a typical falloff curve gives instead of nothing.
            build.terrainData.falloffCurve = Curve.EaseInOut(0.55f, 0f, 1f, 1f);
            note = " (the level has no falloff curve: drawn with an ease from 0.55 to 1)";
        }
        // Disposed on leaving the method, which includes the failure return below.
        using var game = GameHost.Headless();
        // The whole setup has to be in place before DrawMapInEditor, which is given only the
        // display.
        var mg = new SceneObject("Map Generator").AddComponent<MapGenerator>(m =>
        {
            m.drawMode = drawMode;
            m.seamMode = seamMode;
            m.editorPreviewLOD = previewLod;
            m.editorMapSize = side;
            m.level = build;
        });
        var display = new MapDisplay { terrainData = build.textureData };
        // Times the generator's work only; building the level and saving the file are left out.
        var sw = Stopwatch.StartNew();
        mg.DrawMapInEditor(display);
        double ms = sw.Elapsed.TotalMilliseconds;
        // The draw call hands back no result here, so a missing image is the sign that it failed.
        if (display.image == null)
        {
            return Cli.Fail(drawMode == MapGenerator.DrawMode.Falloff
                ? $"level {lvl}'s terrain has no falloff curve"
                : "the map generation was aborted");
        }
        var file = r.GetValue(png)!;
        display.image.Save(file);
        var m0 = build.missionData;
        // Formatted invariantly so that spacing and time have a decimal point on any machine.
        Console.WriteLine(FormattableString.Invariant(
            $"level {lvl} ({build.biomeName} {m0.terrainType}): {r.GetValue(mode)} of {side} samples at {build.terrainData.metersVertSpacing} m in {ms:F1} ms{note} -> {file}"));
        return 0;
    }
}
