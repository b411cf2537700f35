/*
 * Takes shipped JSON content, spoils one value and checks that Resources.ParseJson refuses it with
 * a ResourceException. Mutate loads the asset, walks to the value and returns the changed text;
 * the test then parses that text as the matching data type. Since the rest of the asset stays as
 * shipped, the JSON path in the message shows that the refusal is about the spoiled value. No
 * asset on disk is changed, as the work is done on text in memory.
 */
using System.Text.Json.Nodes;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.route;

namespace Hoverline.Tests;

/// <summary>Content values that are not numbers, not finite or absurd are refused at load, naming the file and the JSON path.</summary>
public sealed class ContentValidationTests
{
    const string noisePath = "TerrainTypes/Forest/Hills/N.json", texturePath = "TerrainTypes/Desert/Utah/X.json";

    /// <summary>The shipped asset with one value replaced, given as a JSON fragment.</summary>
    static string Mutate(string resource, string[] path, string json)
    {
        // JsonNode.Parse throws on comments by default, so they are skipped here to let an asset
        // carry them.
        var root = JsonNode.Parse(Resources.LoadText(resource), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        JsonNode node = root;
        // A step that reads as a number indexes an array and any other names a member:
        // meshHeightCurve, keys, 3, time walks to keys[3], and the last step is left for the
        // assignment.
        foreach (var step in path[..^1]) node = int.TryParse(step, out int i) ? node[i]! : node[step]!;
        var value = JsonNode.Parse(json);
        // Assigning to a member that does not exist adds it, which is how a misspelt name such as
        // startHeght gets into the text.
        if (int.TryParse(path[^1], out int last)) node[last] = value; else node[path[^1]] = value;
        return root.ToJsonString();
    }

    /// <summary>
    /// The values are JSON fragments, so "NaN" arrives as a quoted string, while 1e39 is a valid
    /// JSON number beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData(new[] { "noiseScale" }, "\"NaN\"", "$.noiseScale")]
    [InlineData(new[] { "noiseScale" }, "\"-Infinity\"", "$.noiseScale")]
    [InlineData(new[] { "noiseScale" }, "1e39", "$.noiseScale")]
    [InlineData(new[] { "noiseScale" }, "-26", "$.noiseScale")]
    [InlineData(new[] { "octaves" }, "1000000", "$.octaves")]
    [InlineData(new[] { "octaves" }, "0", "$.octaves")]
    [InlineData(new[] { "meshHeightMultiplier" }, "-320", "$.meshHeightMultiplier")]
    [InlineData(new[] { "persistance" }, "3", "$.persistance")]
    [InlineData(new[] { "offset", "Y" }, "\"NaN\"", "$.offset.Y")]
    [InlineData(new[] { "meshHeightCurve", "keys", "3", "time" }, "\"Infinity\"", "$.meshHeightCurve.keys[3].time")]
    [InlineData(new[] { "meshHeightCurve", "keys" }, "[]", "$.meshHeightCurve.keys")]
    public void Bad_noise_values_are_refused_with_file_and_path(string[] path, string value, string where)
    {
        var text = Mutate(noisePath, path, value);
        var e = Assert.Throws<ResourceException>(() => Resources.ParseJson<NoiseData>(text, noisePath));
        Assert.Contains(noisePath, e.Message);
        Assert.Contains(where, e.Message);
    }

    [Theory]
    [InlineData(new[] { "layers", "0", "textureScale" }, "-12", "$.layers[0].textureScale")]
    [InlineData(new[] { "layers", "1", "tint", "g" }, "\"NaN\"", "$.layers[1].tint.g")]
    [InlineData(new[] { "layers", "1", "startHeght" }, "7", "$.layers[1].startHeght")]
    [InlineData(new[] { "layers" }, "[1,2,3,4,5,6,7,8,9]", "$.layers")]
    public void Bad_colouring_values_are_refused_with_file_and_path(string[] path, string value, string where)
    {
        string text;
        // A value starting with a bracket only selects this branch; its numbers are not used.
        // Repeating a real layer leaves the count as the one thing wrong, where bare numbers would
        // also be refused as layers.
        if (value.StartsWith('['))
        {
            // Nine copies of the first layer: more than the shader's arrays hold.
            var root = JsonNode.Parse(Resources.LoadText(texturePath))!;
            // The layer is copied as text because a JsonNode can have only one parent and could
            // not be put into the array nine times.
            var first = root["layers"]![0]!.ToJsonString();
            root["layers"] = JsonNode.Parse("[" + string.Join(",", Enumerable.Repeat(first, 9)) + "]");
            text = root.ToJsonString();
        }
        else text = Mutate(texturePath, path, value);
        var e = Assert.Throws<ResourceException>(() => Resources.ParseJson<TextureData>(text, texturePath));
        Assert.Contains(texturePath, e.Message);
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void Route_settings_refuse_a_node_radius_that_would_make_a_huge_grid()
    {
        var text = Mutate(RouteSettings.resourcePath + ".json", ["nodeRadius"], "0.001");
        // The second argument is only the name given for the text, which has already been loaded
        // and changed.
        var e = Assert.Throws<ResourceException>(() => Resources.ParseJson<RouteSettings>(text, "route/RouteSettings.json"));
        Assert.Contains("$.nodeRadius", e.Message);
    }

    /// <summary>
    /// 1e30 fits in a float, so that case tests the upper limit of the figure and not an overflow.
    /// </summary>
    [Theory]
    [InlineData("hitpoints", "0", "$.hitpoints")]
    [InlineData("thrust", "-4000", "$.thrust")]
    [InlineData("parkHeight", "\"NaN\"", "$.parkHeight")]
    [InlineData("laserCooldownTime", "1e30", "$.laserCooldownTime")]
    public void Bike_figures_are_never_negative_or_absurd(string member, string value, string where)
    {
        var text = Mutate("BikeData.json", [member], value);
        var e = Assert.Throws<ResourceException>(() => Resources.ParseJson<BikeData>(text, "BikeData.json"));
        Assert.Contains(where, e.Message);
    }

    [Theory]
    [InlineData("sponsors", "[]", "$.sponsors")]
    [InlineData("diamondsUnitId", "\" \"", "$.diamondsUnitId")]
    [InlineData("sponsorSeconds", "0", "$.sponsorSeconds")]
    public void Ad_settings_need_identifiers_a_countdown_and_sponsors(string member, string value, string where)
    {
        // The shipped file must load with sponsors first, so that the refusal below can be put
        // down to the changed value.
        Assert.NotEmpty(AdSettings.Load().sponsors);
        var text = Mutate(AdSettings.FileName, [member], value);
        var e = Assert.Throws<ResourceException>(() => Resources.ParseJson<AdSettings>(text, AdSettings.FileName));
        Assert.Contains(where, e.Message);
    }
}
