#if DEBUG
using System.CommandLine;

namespace Hoverline.cli;

/// <summary>
/// <c>internal-error</c>: a fault on purpose, to see the crash report end to end. Debug builds only
/// (the tests' build): a release build has no such command.
/// </summary>
public sealed class InternalErrorCommand : ICliCommand
{
    readonly Option<bool> onThread = new("--on-thread") { Description = "Throw on a thread of its own instead of the command's" };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Data folder whose log takes the trace" };

    public Command Build()
    {
        var c = new Command("internal-error", "Stop on an internal error on purpose, to see the crash report (debug builds only)");
        c.Options.Add(onThread);
        c.Options.Add(dataDir);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        if (Cli.DataDirProblem(r.GetValue(dataDir), write: true) is { } problem) return Cli.Fail(problem);
        if (!r.GetValue(onThread)) Fault();
        var thread = new Thread(Fault) { Name = "internal-error" };
        thread.Start();
        thread.Join();
        return 0;
    }

    static void Fault()
    {
        int[] laps = [];
        // An index past the end, as a real slip would make it.
        Console.WriteLine(laps[laps.Length]);
    }
}
#endif
