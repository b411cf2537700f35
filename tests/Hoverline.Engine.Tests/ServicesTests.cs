/*
 * Tests preferences and resource loading against real files in a temporary folder. The constructor
 * points the process-wide data folder and content root at that folder, and Dispose puts them back
 * and deletes it. Because those settings are static, the class belongs to the collection whose
 * tests run one after another. Resource tests write or name a file, load it and check either the
 * values or the wording of the ResourceException.
 */
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Tests;

[Collection(ProcessServicesCollection.Name)]
public sealed class ServicesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-test-" + Guid.NewGuid().ToString("N"));
    readonly string? oldRoot;

    public ServicesTests()
    {
        DataFolder.Override(dir);
        // Reload has to follow the override, so that the preferences come from the new folder and
        // not from values already in memory.
        Preferences.Reload();
        // Saved before the root is replaced, since Dispose needs the old value.
        oldRoot = Resources.contentRoot;
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        Resources.contentRoot = Path.Combine(dir, "content");
    }

    public void Dispose()
    {
        Resources.contentRoot = oldRoot!;
        DataFolder.Override(null);
        Preferences.Reload();
        // Deleted last, once nothing points here; an IOException is swallowed so that a file still
        // in use does not fail the test.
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
        // Without the reload, the reads below could be answered from memory and would prove
        // nothing about the file.
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("launch_times"));
        Assert.Equal("x", Preferences.GetString("name"));
        Assert.Equal(5, Preferences.GetInt("missing", 5));
        // Saving must not leave temporary files behind in the data folder.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
    }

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
        // The file name alone is not enough: the message must also name the member at fault, so
        // that a content author can find it.
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void Valid_resources_load_and_optional_members_keep_their_default()
    {
        File.WriteAllText(Path.Combine(Resources.contentRoot, "Sample.json"), "{\"count\": 4, \"label\": \"b\"}");
        var s = Resources.LoadJson<Sample>("Sample");
        Assert.Equal(4, s.count);
        // The JSON has no extra, so the 7 from the field initializer stays.
        Assert.Equal(7, s.extra);
    }

    [Theory]
    [InlineData("nothing/here.json")]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    public void Unknown_or_escaping_paths_are_named(string path)
    {
        var e = Assert.Throws<ResourceException>(() => Resources.LoadText(path));
        // The path appears in the message as the caller wrote it.
        Assert.Contains(path, e.Message);
    }
}
