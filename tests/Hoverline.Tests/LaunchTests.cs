/*
 * Checks how the options in a Launch reach the menu and race scenes, and that the documented key
 * scripts really run. The scene tests use MenuFixture, either passing it the Launch or registering
 * one before loading the menu by hand. The key examples are gathered from the help output, the
 * README and the docs pages, and each becomes its own headless run through CliRunner.
 */
using System.Text.RegularExpressions;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>What a launch hands the scenes: the level to race, scripted keys, the quit callback.</summary>
[LongRunning(23)]
public sealed class LaunchTests
{
    [Fact]
    public void A_level_from_the_command_line_is_raced_without_becoming_the_viewed_level()
    {
        // Level 3 is launched while level 1 is the viewed one, so a launch that overwrote the
        // viewed level would show up in the last two checks.
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 4, currentlyViewedLevel = 1 }, launch: new Launch { level = 3 });
        Assert.True(f.RunUntil(() => SceneManager.activeScene.buildIndex == SceneIndex.Race));
        var map = SceneObject.FindWithTag("SelectedMap")!.GetComponent<SelectedMap>()!;
        Assert.Equal(3, map.missionData!.level);
        Assert.Same(map.missionData, map.levelBuild!.missionData);
        Assert.NotNull(map.curvePath);
        // What the race takes over: the shown path and build, aimed at the goal of the measured route.
        var plan = f.menu.planetChanger.plan!;
        // These compare references, not values: the race must get the very path, build and height
        // map that the menu's plan holds, not equal copies made again.
        Assert.Same(map.curvePath, plan.path);
        Assert.Same(map.levelBuild, plan.build);
        Assert.Same(f.menu.grid.heightMap, plan.heights.map);
        Assert.Equal(LevelPlan.GoalOf(plan.build), plan.goal);
        Assert.Equal(1, f.progress.currentlyViewedLevel);
        Assert.Equal(1, MenuFixture.Saved().currentlyViewedLevel);
    }

    [Fact]
    public void Only_the_first_menu_of_a_run_takes_the_level_and_the_keys_and_quit_reaches_the_launcher()
    {
        // The fixture builds no menu here, because the launch has to be registered before the
        // first menu scene loads.
        using var f = new MenuFixture(new Progress { lastUnlockedLevel = 2 }, build: false);
        int quits = 0;
        GameScenes.Register(new Launch { level = 2, keys = "Alpha9@500", quit = () => quits++ });
        SceneManager.LoadScene(SceneIndex.Menu);
        Assert.NotNull(SceneObject.FindComponent<LevelAutoStart>());
        // The second load runs the same registered scene builder, but the level has been taken
        // already, so no LevelAutoStart appears and a player returning to the menu is not sent off
        // to race again.
        SceneManager.LoadScene(SceneIndex.Menu);
        Assert.Null(SceneObject.FindComponent<LevelAutoStart>());
        // The script is one kept object for the whole run.
        Assert.Single(SceneObject.FindComponents<ScriptedKeys>());
        SceneObject.FindComponent<MainMenu>()!.QuitGame();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Scripted_keys_go_on_pressing_in_the_race_scene()
    {
        using var f = new MenuFixture(new Progress(), launch: new Launch { keys = "Alpha9@6" });
        // The scene changes before any input frame has run, so the press can only come if the
        // scripted keys survive the load.
        SceneManager.LoadScene(SceneIndex.Race);
        int pressed = 0;
        for (int i = 0; i < 10; i++)
        {
            f.input.Frame();
            if (Input.GetKeyDown(KeyCode.Alpha9)) pressed++;
        }
        Assert.Equal(SceneIndex.Race, SceneManager.activeScene.buildIndex);
        // Exactly one key-down in ten frames also rules out a script that starts over or repeats
        // its press.
        Assert.Equal(1, pressed);
    }

    /// <summary>Every <c>--keys</c> example of the help text, the README and the docs pages, as written.</summary>
    public static TheoryData<string> KeyExamples()
    {
        var data = new TheoryData<string>();
        var help = CliRunner.Run("play", "--help").output;
        // The pattern takes the text after the first "e.g. " that follows --keys, up to the next
        // space. The documents are searched for the quoted form instead, so an example written
        // without double quotes is not picked up there.
        foreach (Match m in Regex.Matches(help, @"--keys\s.*?e\.g\. (\S+)")) data.Add(m.Groups[1].Value);
        foreach (Match m in Regex.Matches(ReadmeAndDocs(), "--keys \"([^\"]+)\"")) data.Add(m.Groups[1].Value);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyExamples))]
    public void Key_examples_of_the_help_and_the_readme_run_as_written(string keys)
    {
        // Every run gets its own empty data folder, so no saved progress carries over from one
        // example to the next.
        var dir = Directory.CreateTempSubdirectory("hoverline-keys-");
        try
        {
            var (code, _, error) = CliRunner.Run("play", "--headless", "--frames", "3", "--data-dir", dir.FullName, "--keys", keys);
            Assert.True(code == 0, error);
        }
        finally
        {
            // The override is cleared before the folder is deleted, also after a failure, so later
            // tests do not keep using a folder that is gone.
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Guards the theory above: if a change of wording stopped the patterns from matching, the
    /// examples would silently drop out. The count covers the help and the documents together.
    /// </summary>
    [Fact]
    public void The_help_and_the_readme_show_key_examples() => Assert.True(KeyExamples().Count >= 2);

    // The scripted-run examples moved from the README to docs/command-line.md; both are read.
    static string ReadmeAndDocs()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file, so the
        // build output may lie at any depth below it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hoverline.sln")))
            {
                // Ordinal order keeps the examples in the same sequence whatever the file system
                // or culture.
                var pages = Directory.GetFiles(Path.Combine(d.FullName, "docs"), "*.md").Order(StringComparer.Ordinal);
                return string.Join("\n", new[] { Path.Combine(d.FullName, "README.md") }.Concat(pages).Select(File.ReadAllText));
            }
        // Reached only when the climb passes the root without finding the solution, for example
        // when the binaries were copied elsewhere.
        throw new FileNotFoundException("README.md beside Hoverline.sln");
    }
}
