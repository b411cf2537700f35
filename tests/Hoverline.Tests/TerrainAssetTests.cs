/*
 * Checks the shipped terrain and bike data against the code that reads it. The terrain tests build
 * missions through LevelGenerator or load one TextureData directly, then read the values back from
 * a noise map or a Material. The bike tests load settings by path and compare the fields with one
 * another instead of with fixed numbers.
 */
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.data;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.Tests;

public sealed class TerrainAssetTests
{
    [Fact]
    public void Every_level_of_a_cycle_loads_its_noise_and_colouring()
    {
        // Add returns false on a repeat, so two levels sharing a terrain type fail at the second
        // one.
        var seen = new HashSet<MissionData.TerrainType>();
        for (int level = 1; level <= 21; level++)
        {
            var b = LevelGenerator.Build(level, null);
            Assert.True(seen.Add(b.missionData.terrainType));
            var n = b.noiseData!;
            Assert.True(n.maxHeight > n.minHeight, $"{b.ResourcePrefix}: height range {n.minHeight}..{n.maxHeight}");
            Assert.InRange(n.octaves, 1, 8);
            var x = b.textureData!;
            Assert.NotEmpty(x.layers);
            Assert.Equal(0f, x.layers[0].startHeght);
            // Pairs each layer with the next, so equal heights pass but a drop fails: 0, 0.3, 0.3
            // is in order and 0, 0.4, 0.3 is not.
            Assert.True(x.layers.Zip(x.layers.Skip(1)).All(p => p.First.startHeght <= p.Second.startHeght), $"{b.ResourcePrefix}: layers out of height order");
            var map = n.GenerateNoiseMap(45, 45, new Vector2(0, 0), null)!;
            Assert.Equal(45, map.GetLength(0));
        }
        Assert.Equal(21, seen.Count);
    }

    [Fact]
    public void Material_gets_the_layer_table_and_the_saved_height_range_last()
    {
        var x = TextureData.Load("TerrainTypes/Forest/Lakes/X");
        var mat = new Material(Shader.Find("terrain"));
        x.UpdateMeshHeights(mat, -5f, 250f);
        var other = new Material(Shader.Find("terrain"));
        // The 99 must be overwritten: the heights were given through mat, so finding -5 and 250 on
        // other shows that x kept them and writes them itself.
        other.SetFloat("minHeight", 99f);
        x.ApplyToMaterial(other);
        Assert.Equal(x.layers.Length, other.GetInt("layerCount"));
        Assert.Equal(x.layers.Select(l => l.startHeght), other.GetFloatArray("baseStartHeights")!);
        Assert.Equal(x.layers.Select(l => l.tint), other.GetColorArray("baseColors")!);
        Assert.Equal(x.layers.Select(l => l.textureScale), other.GetFloatArray("baseTextureScales")!);
        var array = Assert.IsType<TextureArray>(other.GetValue("baseTextures"));
        Assert.Equal((512, 512, x.layers.Length, TextureFormat.RGB565, true), (array.width, array.height, array.depth, array.format, array.mipmaps));
        Assert.Equal(x.layers[1].texture.pixels, array.Layer(1));
        Assert.Equal((-5f, 250f), (other.GetFloat("minHeight"), other.GetFloat("maxHeight")));

        var empty = new TextureData();
        empty.ApplyToMaterial(mat);
        Assert.Equal(0, mat.GetInt("layerCount"));
        Assert.Empty(mat.GetFloatArray("baseBlends")!);
    }
}

public sealed class BikeDataAssetTests
{
    [Theory]
    [InlineData("BikeData")]
    [InlineData("BikeDataUpgraded")]
    public void Bike_assets_load_strictly_and_can_hover(string path)
    {
        var b = BikeData.Load(path);
        Assert.True(b.hitpoints > 0 && b.speed > b.reverse / 100 && b.driveHeight > b.parkHeight);
        Assert.True(b.laserCooldownTimeFastest < b.laserCooldownTime);
        var copy = b.Clone();
        // Raising the copy's speed must leave b alone, which fails if both names refer to one
        // object.
        copy.speed++;
        Assert.NotEqual(b.speed, copy.speed);
    }
}
