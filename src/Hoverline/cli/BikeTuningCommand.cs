using System.CommandLine;
using System.Text.Json;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>bike-tuning [--json]</c>: measures the hover bike on headless rigs, template and upgraded.</summary>
public sealed class BikeTuningCommand : ICliCommand
{
    static readonly JsonSerializerOptions compact = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };
    static readonly JsonSerializerOptions indented = new(compact) { WriteIndented = true };

    readonly Option<bool> json = new("--json") { Description = "Print one JSON object" };
    readonly Option<int> level = new("--level") { Description = "Level whose ground the rough run crosses (" + Cli.levelRange + ")", DefaultValueFactory = _ => 9 };

    public Command Build()
    {
        var c = new Command("bike-tuning", "Measure the hover bike: hover drop, acceleration, turning, braking, rough ground");
        c.Options.Add(json);
        c.Options.Add(level);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        int L = r.GetValue(level);
        if (Cli.LevelProblem(L) is { } bad) return Cli.Fail(bad);
        var values = BikeValues.Load();
        var template = BikeData.Load();
        var upgraded = BikeData.Load("BikeDataUpgraded");
        var figures = new Dictionary<string, object>
        {
            ["hoverDrop"] = BikeTuning.DropTest(template, values),
            ["hoverDropSlope10"] = BikeTuning.DropTest(template, values, slopeDegrees: 10),
            ["template"] = BikeTuning.FullThrottle(template, values),
            ["upgraded"] = BikeTuning.FullThrottle(upgraded, values),
            ["turn150"] = BikeTuning.TurnAtSpeed(template, values),
            ["stop200"] = BikeTuning.StoppingDistance(template, values),
            ["rough"] = BikeTuning.RoughGround(L, template, values),
        };
        Console.WriteLine(JsonSerializer.Serialize(figures, r.GetValue(json) ? compact : indented));
        return 0;
    }
}
