/*
 * Turns command-line options into a single billboard render. Build hands the option objects to the
 * command and registers Run as its action; Run later uses those same objects as keys to read the
 * parsed values. Each check in Run returns through Cli.Fail, so the model is built and rendered
 * only after every option has passed.
 */
using System.CommandLine;
using Hoverline.Engine.Services;
using Hoverline.art.models;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>tree-billboard</c>: bakes side views of a tree model into PNGs for distant billboards.</summary>
public sealed class TreeBillboardCommand : ICliCommand
{
    /// <summary>
    /// Static, so it is filled before the instance options below, whose description text lists it.
    /// </summary>
    static readonly string[] models = TreeModels.Names(0).Concat(TreeModels.Names(1)).Concat(TreeModels.Names(2)).ToArray();

    readonly Option<string> model = new("--model") { Description = "Tree model: " + string.Join(", ", models), Required = true };
    readonly Option<int> width = new("--width") { Description = "Picture width in pixels", DefaultValueFactory = _ => 128 };
    readonly Option<int> height = new("--height") { Description = "Picture height in pixels", DefaultValueFactory = _ => 128 };
    readonly Option<float> angle = new("--angle-increment") { Description = "Degrees the model turns between pictures", DefaultValueFactory = _ => 360f };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Data folder to write Custom/Billboards into" };

    public Command Build()
    {
        var cmd = new Command("tree-billboard", "Write billboard pictures of a tree model to <data folder>/Custom/Billboards");
        foreach (var o in new Option[] { model, width, height, angle, dataDir }) cmd.Options.Add(o);
        cmd.SetAction(Run);
        return cmd;
    }

    int Run(ParseResult r)
    {
        var name = r.GetValue(model)!;
        // Exact, case-sensitive match against the listed names.
        if (!models.Contains(name)) return Cli.Fail($"--model must be one of {string.Join(", ", models)}, not '{name}'");
        int w = r.GetValue(width), h = r.GetValue(height);
        // Both limits are inclusive: 8 and 4096 pass, 7 and 4097 fail.
        if (w is < 8 or > 4096 || h is < 8 or > 4096) return Cli.Fail("--width and --height must be 8..4096");
        float inc = r.GetValue(angle);
        // Written as a negated range so that NaN, for which both comparisons are false, is
        // rejected too.
        if (!(inc >= 1 && inc <= 360)) return Cli.Fail("--angle-increment must be 1..360");
        // A non-null result is the message to report; null lets the command go on.
        if (Cli.DataDirProblem(r.GetValue(dataDir), write: true) is { } dirProblem) return Cli.Fail(dirProblem);
        var tool = new TreeToBillboard { objectToRender = TreeModels.Build(name), imageWidth = w, imageHeight = h, angleIncrement = inc };
        var folder = Path.Combine(DataFolder.path, "Custom", "Billboards");
        var files = tool.Render(folder);
        foreach (var f in files) Console.WriteLine(f);
        return 0;
    }
}
