/*
 * Builds one level through LevelGenerator and prints its settings, either as a JSON object or as a
 * few lines of text. Run checks the options, builds the level and, when a route length is given,
 * applies it before anything is read. Fields then lists the public fields of the two data classes
 * by reflection and Value turns each into a JSON node. The text output reads the build directly
 * instead of that JSON.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary><c>mission --level N [--route-length M] [--json]</c>: a level's mission and terrain settings. Never touches the save file.</summary>
public sealed class MissionCommand : ICliCommand
{
    /// <summary>
    /// Passed to the number formats below so that the decimal mark is a point whatever the
    /// machine's locale.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    readonly Option<int> level = new("--level") { Description = Cli.levelHelp, Required = true };
    readonly Option<float?> routeLength = new("--route-length") { Description = "Apply the route completion step with a measured route of M metres" };
    readonly Option<bool> json = new("--json") { Description = "Print one JSON object" };

    public Command Build()
    {
        var c = new Command("mission", "Print a level's mission, terrain settings and route preview parameters. Levels run from " + Cli.levelRange
            + "; above that the reward would no longer fit a 32-bit number. Its raceDst is the distance before route planning: the race"
            + " runs the planned route's length (the menu's level card), which --route-length applies");
        c.Options.Add(level);
        c.Options.Add(routeLength);
        c.Options.Add(json);
        c.SetAction(Run);
        return c;
    }

    /// <summary>
    /// Enums are written by name, not number, and a curve as its list of keys with tangents. A
    /// field of a type without an arm here falls through to ToString, so it shows up as text until
    /// an arm is added.
    /// </summary>
    static JsonNode? Value(object? v) => v switch
    {
        null => null,
        Enum e => JsonValue.Create(e.ToString()),
        Curve c => new JsonObject
        {
            ["keys"] = new JsonArray(c.Keys.Select(k => (JsonNode)new JsonObject
            { ["time"] = k.time, ["value"] = k.value, ["inTangent"] = k.inTangent, ["outTangent"] = k.outTangent }).ToArray())
        },
        int i => JsonValue.Create(i),
        float f => JsonValue.Create(f),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        _ => JsonValue.Create(v.ToString()),
    };

    /// <summary>
    /// Reflection promises no order, so the fields are sorted by metadata token, which follows
    /// their declaration. Inherited and static fields are left out.
    /// </summary>
    static IEnumerable<FieldInfo> Fields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.DeclaringType == t).OrderBy(f => f.MetadataToken);

    int Run(ParseResult r)
    {
        int L = r.GetValue(level);
        if (Cli.LevelProblem(L) is { } bad) return Cli.Fail(bad);
        float? length = r.GetValue(routeLength);
        // A missing option is null and skips the check, while 0 is a valid length. IsFinite is
        // needed because NaN would pass both comparisons.
        if (length is { } d && (!float.IsFinite(d) || d < 0 || d > int.MaxValue)) return Cli.Fail("--route-length must be a distance in metres, 0 or more");

        var b = LevelGenerator.Build(L, null);
        // Called for its effect on the two objects, so it has to run before their fields are
        // copied below.
        if (length is { } len) LevelGenerator.CompleteRoute(b.missionData, b.terrainData, len);

        var mission = new JsonObject();
        foreach (var f in Fields(typeof(MissionData))) mission[f.Name] = Value(f.GetValue(b.missionData));
        var terrain = new JsonObject();
        foreach (var f in Fields(typeof(TerrainData))) terrain[f.Name] = Value(f.GetValue(b.terrainData));
        // Mission fields sit at the top level of the output and terrain fields one level down,
        // under this name.
        mission["terrainData"] = terrain;
        mission["maxElevationDifference"] = b.maxElevationDifference;
        mission["gridSizeMultiplier"] = b.gridSizeMultiplier;

        if (r.GetValue(json))
        {
            Console.WriteLine(mission.ToJsonString());
            return 0;
        }
        var m = b.missionData;
        Console.WriteLine($"level {m.level}: {m.planet} {m.terrainType} (planet level {m.biomeLevel}), assets {b.ResourcePrefix}N and X");
        // The time limit is printed only when a route length was applied; otherwise the line says
        // that the distance is still to be replaced.
        Console.WriteLine($"race distance {m.raceDst} m" + (length == null ? " before route planning (the planned route's length replaces it, as the menu's level card shows; --route-length M applies one)" : " from the route") +
                          (length != null ? $", time limit {m.timeToWin.ToString("F3", inv)} s" : "") + $", reward {m.reward} coins");
        Console.WriteLine($"track width {m.curveWidth}, look-ahead {m.lookAhead}, enemies {m.numEnemies}, obstacles {m.numObstacles}, pickups {m.numPickups}, " +
                          $"villages {m.numVillages.ToString("F2", inv)} of size {m.sizeVillages.ToString("F0", inv)}, angle seed {m.angleSeed}");
        var t = b.terrainData;
        Console.WriteLine($"terrain: {t.metersVertSpacing} m spacing, sampling seed {t.samplingSeed}, trees {t.treeMinRadius.ToString("0.##", inv)}..{t.treeMaxRadius.ToString("0.##", inv)} m, " +
                          $"time factor {t.timeFactor.ToString("0.##", inv)} + {t.timeAddition.ToString("0.##", inv)} s");
        Console.WriteLine($"route preview: max elevation difference {b.maxElevationDifference.ToString("0.##", inv)} m, grid size multiplier {b.gridSizeMultiplier.ToString("0.##", inv)}");
        return 0;
    }
}
