/*
 * Tests the services that exist once per process or flow: preferences, the data folder, resources,
 * reachability and the program's identity. The constructor points data folder and content root at
 * a fresh temporary folder and Dispose puts them back, so a test can write real files. The class
 * joins the process services collection because it changes state that tests running beside it
 * could see. The identity was set by TestProgram before any test ran, and the last two tests check
 * that it cannot be replaced.
 */
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Tests;

[Collection(ProcessServicesCollection.Name)]
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-test-" + Guid.NewGuid().ToString("N"));
    readonly string? oldRoot;

    public ServicesTests()
    {
        DataFolder.Override(dir);
        // Reload must follow the override, so that the preferences come from the new folder.
        Preferences.Reload();
        oldRoot = Resources.contentRoot;
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        Resources.contentRoot = Path.Combine(dir, "content");
    }

    public void Dispose()
    {
        Resources.contentRoot = oldRoot!;
        DataFolder.Override(null);
        Preferences.Reload();
        // Deleted last, when nothing points there any more; a file still held open does not fail
        // the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public sealed class Sample
    {
        public int count;
        public string label = "";
        [Optional] public float extra = 7;
    }

    [Fact]
    public void Preferences_persist_across_reloads()
    {
        Preferences.SetInt("launch_times", 3);
        Preferences.SetString("name", "x");
        // Drops what is in memory, so the values below must come from disk.
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("launch_times"));
        Assert.Equal("x", Preferences.GetString("name"));
        Assert.Equal(5, Preferences.GetInt("missing", 5));
        // Saving may leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
    }

    /// <summary>
    /// The syntax case has no member to blame, so it expects just the file name; the others must
    /// also name the member at fault.
    /// </summary>
    [Theory]
    [InlineData("{\"count\": 1, \"label\": \"a\"", "Sample.json")]          // syntax
    [InlineData("{\"count\": 1}", "label")]                                // missing member
    [InlineData("{\"count\": \"one\", \"label\": \"a\"}", "count")]        // wrong type
    [InlineData("{\"count\": 1, \"label\": \"a\", \"colour\": 2}", "colour")] // unknown member
    public void Malformed_resources_fail_naming_the_file_and_the_problem(string json, string mention)
    {
        File.WriteAllText(Path.Combine(Resources.contentRoot, "Sample.json"), json);
        var e = Assert.Throws<ResourceException>(() => Resources.LoadJson<Sample>("Sample"));
        Assert.Contains("Sample.json", e.Message);
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void Valid_resources_load_and_optional_members_keep_their_default()
    {
        File.WriteAllText(Path.Combine(Resources.contentRoot, "Sample.json"), "{\"count\": 4, \"label\": \"b\"}");
        var s = Resources.LoadJson<Sample>("Sample");
        Assert.Equal(4, s.count);
        Assert.Equal(7, s.extra);
    }

    /// <summary>
    /// One path that does not exist, one that climbs out of the content root and one that is
    /// absolute.
    /// </summary>
    [Theory]
    [InlineData("nothing/here.json")]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    public void Unknown_or_escaping_paths_are_named(string path)
    {
        var e = Assert.Throws<ResourceException>(() => Resources.LoadText(path));
        Assert.Contains(path, e.Message);
    }
    [Fact]
    public void Flows_side_by_side_keep_their_own_data_folder_preferences_and_reachability()
    {
        using var turns = new Barrier(2);
        string[] dirs = [Path.Combine(dir, "a"), Path.Combine(dir, "b")];
        var seen = new (string folder, int mark, bool online)[2];
        // Two runs as two tests beside each other would make them (a thread carries a flow of its own), interleaved step by step.
        var runs = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            DataFolder.Override(dirs[n]);
            Reachability.SetOffline(n == 1);
            turns.SignalAndWait();
            // Both flows have set their folder by now. The second wait lets neither read until
            // both have written, so a shared store would give both the same mark.
            Preferences.SetInt("mark", n + 10);
            turns.SignalAndWait();
            // Each thread fills its own slot, and the slots are read after both joins.
            seen[n] = (DataFolder.location, Preferences.GetInt("mark"), Reachability.isOnline);
        })).ToArray();
        foreach (var t in runs) t.Start();
        foreach (var t in runs) t.Join();
        Assert.Equal((Path.GetFullPath(dirs[0]), 10, true), seen[0]);
        Assert.Equal((Path.GetFullPath(dirs[1]), 11, false), seen[1]);
        Assert.Contains("11", File.ReadAllText(Path.Combine(dirs[1], Preferences.FileName)));
        // The flow that started them still has its own folder and is online.
        Assert.Equal(Path.GetFullPath(dir), DataFolder.location);
        Assert.False(Preferences.HasKey("mark"));
        Assert.True(Reachability.isOnline);
    }

    // The lines on stderr (LogFileTests) and the names on disk are the ones the program gave at start.
    [Fact]
    public void The_program_names_the_data_folder_its_lock_and_the_refusal_and_no_second_name_is_taken()
    {
        Assert.Same(TestProgram.identity, AppIdentity.current);
        // Without the override the location follows from the identity.
        DataFolder.Override(null);
        Assert.Equal(OperatingSystem.IsLinux() ? "enginetest" : "Engine Test", Path.GetFileName(DataFolder.location));
        Assert.Equal("enginetest.lock", DataFolderLock.FileName);
        Assert.Equal("Engine Test is already running with this data folder", DataFolderLock.HeldText);
        Assert.DoesNotContain("hoverline", AppIdentity.engineDefault.ToString(), StringComparison.OrdinalIgnoreCase);

        // The copy is a different object with equal values: it is accepted, but the first instance
        // stays current.
        AppIdentity.Use(TestProgram.identity with { });
        Assert.Throws<InvalidOperationException>(() => AppIdentity.Use(new AppIdentity("racer", "Racer", "racer: ")));
        Assert.Same(TestProgram.identity, AppIdentity.current);
    }

    [Theory]
    [InlineData("", "Racer")]
    [InlineData("a/b", "Racer")]
    [InlineData("..", "Racer")]
    [InlineData("racer", " ")]
    [InlineData("racer", "Ra/cer")]
    public void A_name_that_is_no_plain_file_name_is_refused(string folderName, string displayName)
    {
        // An ArgumentException, not the InvalidOperationException a second valid name gets, so the
        // name is judged before the identity already in use.
        Assert.Throws<ArgumentException>(() => AppIdentity.Use(new AppIdentity(folderName, displayName, "racer: ")));
        Assert.Same(TestProgram.identity, AppIdentity.current);
    }
}
