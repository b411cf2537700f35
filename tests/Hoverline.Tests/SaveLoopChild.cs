using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>
/// The test assembly's entry point, used as a child process by the kill test: saves two records
/// in turn into a data folder, one line on stdout after each, until it is killed.
/// </summary>
public static class SaveLoopChild
{
    public const string Verb = "save-loop";

    /// <summary>The two records the child alternates between: big enough that a save takes a while.</summary>
    public static Progress Record(int which)
    {
        var p = new Progress { lastUnlockedLevel = 3000 + which, currentlyViewedLevel = 3001 + which, currentCoins = which == 0 ? 111 : 222_222 };
        var entry = which == 0 ? "0083500," : "0091250,";
        for (int q = 1; q <= 4; q++)
            foreach (var planet in Enum.GetValues<MissionData.Planet>())
                p.SetTimes(planet, q, string.Concat(Enumerable.Repeat(entry, 3000)));
        return p;
    }

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb)
        {
            Console.Error.WriteLine("usage: " + Verb + " DATA-DIR (this assembly is otherwise run by the test runner)");
            return 2;
        }
        DataFolder.Override(args[1]);
        var records = new[] { Record(0), Record(1) };
        // A child the test forgets ends by itself.
        var until = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; DateTime.UtcNow < until; i++)
        {
            if (!SaveLoadManager.SaveProgress(records[i % 2])) return 1;
            Console.Out.WriteLine("saved " + i);
            Console.Out.Flush();
        }
        return 0;
    }
}
