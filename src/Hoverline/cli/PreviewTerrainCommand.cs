/*
 * Makes four pictures of the terrain settings: a contact sheet of the terrain types, one level's
 * height map, its falloff map, and the ground textures. Build creates a command for each and ties
 * it to a static method, so no state is kept in the class between runs. Each method checks its
 * input, generates the data, paints a RasterImage, saves it and prints a summary. TerrainPreview
 * does the measuring and shading of heights, and Sheetline formats the measured figures for the
 * console.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.art.surfaces;
using Hoverline.data;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>preview terrain-types</c>, <c>preview noise</c>, <c>preview falloff</c>: pictures of the terrain settings.</summary>
public sealed class PreviewTerrainCommand : ICliSubcommands
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>Samples across the contact sheet's square: 40 km at 100 m.</summary>
    const int sheetSamples = 401;

    public string parent => "preview";

    /// <summary>
    /// Each command gets option objects of its own, even where the names repeat, and its action
    /// captures exactly those. A value has to be read through the object that was added to the
    /// command being run.
    /// </summary>
    public IEnumerable<Command> Build()
    {

        var sheetPng = new Option<string>("--png") { Description = "Write the contact sheet to FILE", Required = true };
        var sheet = new Command("terrain-types", "Contact sheet of all 21 terrain types: the same 40 km square around the start, shaded and coloured");
        sheet.Options.Add(sheetPng);
        sheet.SetAction(r => TerrainTypes(r.GetValue(sheetPng)!));

        var noiseLevel = new Option<int>("--level") { Description = Cli.levelHelp, Required = true };
        var noisePng = new Option<string>("--png") { Description = "Write the picture to FILE", Required = true };
        var noiseSize = new Option<int>("--size") { Description = "Map side in samples (100 m each)", DefaultValueFactory = _ => sheetSamples };
        var noise = new Command("noise", "A level's height map around the start as grey levels between its lowest and highest height");
        foreach (var o in new Option[] { noiseLevel, noisePng, noiseSize }) noise.Options.Add(o);
        noise.SetAction(r => NoiseMap(r.GetValue(noiseLevel), r.GetValue(noisePng)!, r.GetValue(noiseSize)));

        var fLevel = new Option<int>("--level") { Description = Cli.levelHelp, Required = true };
        var fPng = new Option<string>("--png") { Description = "Write the picture to FILE", Required = true };
        var fSize = new Option<int>("--size") { Description = "Falloff map side", DefaultValueFactory = _ => 37 };
        var falloff = new Command("falloff", "A level's falloff map (the standard edge curve when the level has none)");
        foreach (var o in new Option[] { fLevel, fPng, fSize }) falloff.Options.Add(o);
        falloff.SetAction(r => Falloff(r.GetValue(fLevel), r.GetValue(fPng)!, r.GetValue(fSize)));

        var sPng = new Option<string>("--png") { Description = "Write the picture to FILE", Required = true };
        var surfaces = new Command("surfaces", "The procedural ground textures of the colouring layers, one 512 x 512 tile each");
        surfaces.Options.Add(sPng);
        surfaces.SetAction(r => Surfaces(r.GetValue(sPng)!));
        return [sheet, noise, falloff, surfaces];
    }

    /// <summary>
    /// The fixed widths line the figures up in columns when the contact sheet prints one such line
    /// per terrain type.
    /// </summary>
    static string Sheetline(MissionData.TerrainType t, TerrainPreview.Stats s) =>
        $"{t,-12} {s.min,6:F0} .. {s.max,6:F0} m  median {s.p50,6:F0} m  p5-p95 {s.p5,6:F0}-{s.p95,6:F0} m  grade p95 {s.gradeP95,5:F1}%  max {s.gradeMax,5:F1}%";

    static int TerrainTypes(string png)
    {
        if (Cli.OutputProblem(png, "--png") is { } badPng) return Cli.Fail(badPng);
        var sw = Stopwatch.StartNew();
        // Flattens the groups into one list. Its order fixes the order of the tiles, and builds,
        // maps and tiles below are all indexed by the same i.
        var types = LevelGenerator.slotTypes.SelectMany(t => t).ToArray();
        var builds = types.Select(t => LevelGenerator.Build(TerrainPreview.FirstLevelOf(t), null)).ToArray();
        var maps = new float[types.Length][,];
        // Each pass writes only its own slot, so no lock is needed and the order does not depend
        // on which thread ends first. Height generation must therefore be able to run for several
        // levels at once.
        Parallel.For(0, types.Length, i => maps[i] = builds[i].noiseData!.GenerateNoiseMap(sheetSamples, sheetSamples, Vector2.Zero, null)!);
        double genMs = sw.Elapsed.TotalMilliseconds;

        var texWatch = Stopwatch.StartNew();
        // Called only to have the textures built and timed ahead of the rendering; the results are
        // dropped. Levels share surfaces, so Distinct asks for each one once.
        Parallel.ForEach(builds.SelectMany(b => b.textureData!.layers).Select(l => l.surface).Distinct(), s => SurfaceTextures.Get(s));
        double texMs = texWatch.Elapsed.TotalMilliseconds;

        const int tile = 200, pad = 14, label = 30, cols = 7;
        // Division rounded up: 21 types in 7 columns give 27 / 7 = 3 rows, and a 22nd type would
        // open a fourth.
        int rows = (types.Length + cols - 1) / cols;
        var sheet = new RasterImage(cols * (tile + pad) + pad, rows * (tile + pad + label) + pad + 22, new Color(0.12f, 0.13f, 0.15f));
        sheet.DrawText(pad, 8, "Hoverline terrain types - 40 km square around the start, north up, light from the north-west", Color.white);
        var tiles = new RasterImage[types.Length];
        // A map has 401 samples, so 400 cells, and a step of 2 matches them to the 200 pixels of a
        // tile.
        Parallel.For(0, types.Length, i => tiles[i] = TerrainPreview.Render(maps[i], builds[i].noiseData!, builds[i].textureData!, step: 2));
        for (int i = 0; i < types.Length; i++)
        {
            // For i = 9 the column is 2 and the row 1, so the cell starts at x = 14 + 2 * 214 =
            // 442 and y = 36 + 244 = 280. The two text lines use the top of the cell and the tile
            // starts 24 pixels down. This loop is sequential because it paints one shared sheet
            // and prints in order.
            int cx = pad + (i % cols) * (tile + pad), cy = 22 + pad + (i / cols) * (tile + pad + label);
            var b = builds[i];
            var s = TerrainPreview.Measure(maps[i]);
            sheet.DrawText(cx, cy, b.biomeName + " " + types[i], Color.white, 1);
            sheet.DrawText(cx, cy + 11, $"{s.min:F0}-{s.max:F0} m, grade p95 {s.gradeP95:F0}%", new Color(0.75f, 0.78f, 0.82f), 1);
            sheet.DrawImage(tiles[i], cx, cy + label - 6);
            Console.WriteLine(Sheetline(types[i], s));
        }
        sheet.Save(png);
        Console.WriteLine($"wrote {png} ({sheet.width}x{sheet.height}); height maps {genMs:F0} ms, surface textures {texMs:F0} ms, total {sw.Elapsed.TotalMilliseconds:F0} ms");
        return 0;
    }

    static int NoiseMap(int level, string png, int size)
    {
        if (Cli.LevelProblem(level) is { } bad) return Cli.Fail(bad);
        if (Cli.OutputProblem(png, "--png") is { } badPng) return Cli.Fail(badPng);
        if (size is < 2 or > 4097) return Cli.Fail("--size must be 2..4097");
        var b = LevelGenerator.Build(level, null);
        var n = b.noiseData!;
        var sw = Stopwatch.StartNew();
        var map = n.GenerateNoiseMap(size, size, Vector2.Zero, null)!;
        double ms = sw.Elapsed.TotalMilliseconds;
        var s = TerrainPreview.Measure(map);
        // Small maps are enlarged by a whole factor: 100 samples are drawn 4 times larger, 150
        // samples twice. From 200 samples on, a sample is one pixel.
        int zoom = size < 200 ? Math.Max(1, 400 / size) : 1;
        // The grey range comes from the level's noise settings, not from the heights measured in
        // s, so a shade means the same height at any --size.
        var img = TerrainPreview.Grey(map, n.minHeight, n.maxHeight, zoom);
        img.DrawLabel(4, 4, $"level {level} {b.biomeName} {b.missionData.terrainType}: {n.minHeight:F0}..{n.maxHeight:F0} m", Color.white, new Color(0, 0, 0, 0.6f));
        img.Save(png);
        Console.WriteLine(Sheetline(b.missionData.terrainType, s));
        Console.WriteLine($"wrote {png} ({img.width}x{img.height}); {size}x{size} height map in {ms:F1} ms");
        return 0;
    }

    static int Surfaces(string png)
    {
        if (Cli.OutputProblem(png, "--png") is { } badPng) return Cli.Fail(badPng);
        var sw = Stopwatch.StartNew();
        var kinds = Enum.GetValues<Surface>();
        // Builds the textures in parallel so that the time can be reported; the loop below asks
        // for them again one by one, as it paints a single image.
        Parallel.ForEach(kinds, k => SurfaceTextures.Get(k));
        double ms = sw.Elapsed.TotalMilliseconds;
        const int tile = 256, pad = 10, label = 14, cols = 4;
        int rows = (kinds.Length + cols - 1) / cols;
        var img = new RasterImage(cols * (tile + pad) + pad, rows * (tile + pad + label) + pad, new Color(0.12f, 0.13f, 0.15f));
        for (int i = 0; i < kinds.Length; i++)
        {
            // Pixel rows are read from the last one back: with a height of 512, y = 0 takes row
            // 511 and y = 255 takes row 256. The tile side must not exceed the texture's.
            var tex = SurfaceTextures.Get(kinds[i]);
            int cx = pad + (i % cols) * (tile + pad), cy = pad + (i / cols) * (tile + pad + label);
            img.DrawText(cx, cy, kinds[i].ToString(), Color.white);
            // The top-left quarter at full resolution, so the grain is visible.
            for (int y = 0; y < tile; y++)
                for (int x = 0; x < tile; x++)
                    img.SetPixel(cx + x, cy + label + y, tex.pixels[(tex.height - 1 - y) * tex.width + x].ToColor());
        }
        img.Save(png);
        Console.WriteLine($"wrote {png} ({img.width}x{img.height}); {kinds.Length} textures of {TextureData.textureSize}x{TextureData.textureSize} built in {ms:F0} ms");
        return 0;
    }

    static int Falloff(int level, string png, int size)
    {
        if (Cli.LevelProblem(level) is { } bad) return Cli.Fail(bad);
        if (Cli.OutputProblem(png, "--png") is { } badPng) return Cli.Fail(badPng);
        if (size is < 2 or > 4097) return Cli.Fail("--size must be 2..4097");
        var b = LevelGenerator.Build(level, null);
        var curve = b.terrainData.falloffCurve;
        string source = "the level's falloff curve";
        // The replacement curve stays in a local variable; the level's own data is not changed.
        // The source text follows the choice, so the printed line says which curve was drawn.
        if (curve == null)
        {
            curve = Resources.LoadJson<Curve>("TerrainTypes/Falloff");
            source = "the standard edge curve (the level uses no falloff)";
        }
        var map = FalloffGenerator.GenerateFalloffMap(size, curve)!;
        // Aims at a picture of up to 480 pixels: side 37 gives 480 / 37 = 12, so 444 pixels. Above
        // 480 the division gives 0, which Max raises to 1.
        int zoom = Math.Max(1, 480 / size);
        var img = TerrainPreview.Grey(map, 0f, 1f, zoom);
        img.DrawLabel(4, 4, $"level {level} falloff {size}x{size}", Color.white, new Color(0, 0, 0, 0.6f));
        img.Save(png);
        // The corner and the centre show at a glance which way the curve runs. For side 37 the
        // index is 18, the exact middle; an even side has no middle sample, so 38 takes 19, just
        // past it.
        Console.WriteLine($"wrote {png} ({img.width}x{img.height}) from {source}; corner {map[0, 0]:F3}, centre {map[size / 2, size / 2]:F3}");
        return 0;
    }
}
