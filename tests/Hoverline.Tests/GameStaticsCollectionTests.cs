/*
 * Scans the test project's sources as text for test classes that mention a game-wide name but
 * carry no collection attribute. TopLevelClass cuts each file into class sections and GameWide
 * searches them, so the check goes by words, not by resolved types.
 */
using System.Text.RegularExpressions;

namespace Hoverline.Tests;

/// <summary>Test classes that reach game-wide state are in a collection that takes turns, so parallel runs cannot make them flaky.</summary>
public sealed partial class GameStaticsCollectionTests
{
    /// <summary>
    /// Whole words only, but a mention in a comment or string counts too.
    /// </summary>
    [GeneratedRegex(@"\b(GameHost|MenuFixture|TerrainFixture|CliRunner|DataFolder|Preferences|SaveLoadManager|PathRequestManager|ThreadedDataRequester|MapGenerator|EndlessTerrain|DiscSampling|GenerateNoiseMap|WindowDisplay|WindowRenderingFixture)\b")]
    private static partial Regex GameWide();

    // Top-level classes only (nested ones are indented), with the attribute lines above them.
    [GeneratedRegex(@"^((?:\[[^\n]*\]\r?\n)*)(?:public |internal )?(?:sealed |static |partial )*class (\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelClass();

    [Fact]
    public void Test_classes_that_touch_game_wide_state_are_in_a_turn_taking_collection()
    {
        // Climbs from the build output to the folder holding the solution.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hoverline.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var loose = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(dir.FullName, "tests", "Hoverline.Tests"), "*.cs"))
        {
            var text = File.ReadAllText(file);
            var classes = TopLevelClass().Matches(text);
            for (int i = 0; i < classes.Count; i++)
            {
                var m = classes[i];
                // A section starts at the class's attribute lines and ends at the next top-level
                // class or the end of the file.
                var body = text[m.Index..(i + 1 < classes.Count ? classes[i + 1].Index : text.Length)];
                bool isTest = body.Contains("[Fact", StringComparison.Ordinal) || body.Contains("[Theory", StringComparison.Ordinal);
                // This class is exempt because its own pattern spells out the names.
                if (isTest && m.Groups[2].Value != nameof(GameStaticsCollectionTests) && GameWide().IsMatch(body) && !m.Groups[1].Value.Contains("[Collection(", StringComparison.Ordinal))
                    loose.Add(m.Groups[2].Value);
            }
        }
        Assert.True(loose.Count == 0, "add [Collection(GameStaticsCollection.Name)] (or the window collection) to: " + string.Join(", ", loose));
    }
}
