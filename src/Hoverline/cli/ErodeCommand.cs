/*
 * Weathers one generated height map with simulated droplets and prints the result as JSON, with an
 * optional picture of the map before and after. Run checks the droplet count, the mode and the
 * output path before it creates the headless game, so a refused argument costs no simulation.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.work;

namespace Hoverline.cli;

/// <summary><c>erode</c>: one whole map before and after droplet erosion, as a picture and one JSON line.</summary>
public sealed class ErodeCommand : ICliCommand
{
    /// <summary>
    /// Inclusive upper limit. The help text of --iterations spells the number out, so change both
    /// together.
    /// </summary>
    public const int maxIterations = 10_000_000;

    /// <summary>
    /// Map and droplets are seeded apart, so one map can be weathered by different droplets.
    /// </summary>
    readonly Option<int> seed = new("--seed") { Description = "Seed of the height map", DefaultValueFactory = _ => 0 };
    readonly Option<int> erosionSeed = new("--erosion-seed") { Description = "Seed of the droplets", DefaultValueFactory = _ => 0 };
    readonly Option<int> iterations = new("--iterations") { Description = "Droplets to simulate (0 to 10000000)", DefaultValueFactory = _ => 50000 };
    readonly Option<string> normalize = new("--normalize") { Description = "local or global", DefaultValueFactory = _ => "local" };
    readonly Option<string?> png = new("--png") { Description = "Write the map before and after side by side to FILE" };

    public Command Build()
    {
        var cmd = new Command("erode", "Weather a whole 241 x 241 map with droplet erosion and report what moved");
        foreach (var o in new Option[] { seed, erosionSeed, iterations, normalize, png }) cmd.Options.Add(o);
        cmd.SetAction(Run);
        return cmd;
    }

    int Run(ParseResult r)
    {
        int n = r.GetValue(iterations);
        if (n is < 0 or > maxIterations) return Cli.Fail($"--iterations must be 0 to {maxIterations}, not {n}");
        NormalizeMode mode;
        // The match is exact and case-sensitive: "global" is taken, "Global" is refused.
        switch (r.GetValue(normalize))
        {
            case "local": mode = NormalizeMode.Local; break;
            case "global": mode = NormalizeMode.Global; break;
            default: return Cli.Fail($"--normalize must be local or global, not '{r.GetValue(normalize)}'");
        }
        var file = r.GetValue(png);
        if (Cli.OutputProblem(file, "--png") is { } badPng) return Cli.Fail(badPng);

        // Stays alive until Run returns, so it covers both the simulation and the picture.
        using var game = GameHost.Headless();
        var result = ErosionRun.Run(r.GetValue(seed), r.GetValue(erosionSeed), n, mode);
        // Written before the JSON line, so a save that throws prints no result.
        if (file != null) ErosionRun.SideBySide(result.before, result.after, FormerMeshGenerator.mapSize).Save(file);
        Console.WriteLine(result.ToJson());
        return 0;
    }
}
