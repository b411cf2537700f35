/*
 * Measures the bike from its stock and upgraded data and prints the figures as JSON. Cli.BuildRoot
 * finds the class by reflection and calls Build, which registers Run as the action. Run checks the
 * level, loads the bike values and both data sets, then passes them to BikeTuning, either for the
 * contact tables alone or for the full set of figures.
 */
using System.CommandLine;
using System.Text.Json;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;
using Hoverline.rigs;

namespace Hoverline.cli;

/// <summary><c>bike-tuning [--json]</c>: measures the hover bike on headless rigs, template and upgraded.</summary>
public sealed class BikeTuningCommand : ICliCommand
{
    /// <summary>
    /// Named literals let a NaN or infinite figure be written as a string; the serializer would
    /// otherwise throw on it.
    /// </summary>
    static readonly JsonSerializerOptions compact = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };
    static readonly JsonSerializerOptions indented = new(compact) { WriteIndented = true };

    readonly Option<bool> json = new("--json") { Description = "Print one JSON object" };
    readonly Option<bool> contacts = new("--contacts") { Description = "Measure only the contacts with a tree and a house (damage and speed loss by angle and speed)" };
    readonly Option<int> level = new("--level") { Description = "Level whose ground the rough run crosses (" + Cli.levelRange + ")", DefaultValueFactory = _ => 9 };

    public Command Build()
    {
        var c = new Command("bike-tuning", "Measure the hover bike: hover drop, acceleration, turning, braking, rough ground");
        c.Options.Add(json);
        c.Options.Add(level);
        c.Options.Add(contacts);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        int L = r.GetValue(level);
        // Checked even with --contacts, although only the rough run uses the level.
        if (Cli.LevelProblem(L) is { } bad) return Cli.Fail(bad);
        var values = BikeValues.Load();
        var template = BikeData.Load();
        var upgraded = BikeData.Load("BikeDataUpgraded");
        // In this output template and upgraded hold contact tables; in the full set those keys
        // hold the full-throttle runs, and the tables sit under contacts and contactsUpgraded.
        if (r.GetValue(contacts))
        {
            // The fully upgraded bike at its own top speed too: its hit points against what its speed costs.
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["template"] = BikeTuning.ContactTable(template, values),
                ["upgraded"] = BikeTuning.ContactTable(upgraded, values, [BikeTuning.contactSpeeds[^1], upgraded.speed]),
            }, r.GetValue(json) ? compact : indented));
            return 0;
        }
        // The upgraded contact table is given its own speeds: the last of contactSpeeds and that
        // bike's speed limit.
        var figures = new Dictionary<string, object>
        {
            // The race display shows km/h; the tuning figures stay in the physics' own units.
            ["units"] = new Dictionary<string, string> { ["speed"] = "m/s", ["distance"] = "m", ["time"] = "s", ["angle"] = "degrees" },
            ["hoverDrop"] = BikeTuning.DropTest(template, values),
            ["hoverDropSlope10"] = BikeTuning.DropTest(template, values, slopeDegrees: 10),
            ["template"] = BikeTuning.FullThrottle(template, values),
            ["upgraded"] = BikeTuning.FullThrottle(upgraded, values),
            ["turn150"] = BikeTuning.TurnAtSpeed(template, values),
            ["stop200"] = BikeTuning.StoppingDistance(template, values),
            ["rough"] = BikeTuning.RoughGround(L, template, values),
            ["contacts"] = BikeTuning.ContactTable(template, values),
            ["contactsUpgraded"] = BikeTuning.ContactTable(upgraded, values, [BikeTuning.contactSpeeds[^1], upgraded.speed]),
        };
        // The output is JSON either way; --json only drops the indentation.
        Console.WriteLine(JsonSerializer.Serialize(figures, r.GetValue(json) ? compact : indented));
        return 0;
    }
}
