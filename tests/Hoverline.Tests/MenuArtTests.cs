/*
 * Checks generated menu art by measuring the arrays it returns: winding and colours for the
 * planets, extent and slope for the ground, single pixels for the icon. The planet test takes its
 * looks from one MenuValues instance shared through a static field. No headless world is started,
 * since the tests read plain mesh and pixel data.
 */
using System.Numerics;
using Hoverline.art.models;
using Hoverline.art.textures;
using Hoverline.data;

namespace Hoverline.Tests;

public sealed class MenuArtTests
{
    static readonly MenuValues values = MenuValues.Load();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Planet_models_face_outwards_and_show_their_palette(int planet)
    {
        var look = values.planets[planet];
        var mesh = MenuModels.Planet(look);
        Assert.True(mesh.IsConsistent);
        var v = mesh.vertices;
        // Every detail level splits a triangle into four, starting from 20, so a detail of 2 would
        // give 320. These surface triangles must come first in the mesh, because the loop below
        // tells them from decorations by index.
        int shell = 20 * (int)Math.Pow(4, MenuModels.PlanetDetail);
        Assert.True(mesh.triangles.Length / 3 > shell, "decorations are missing");
        for (int t = 0; t < mesh.triangles.Length / 3; t++)
        {
            var a = v[3 * t]; var b = v[3 * t + 1]; var c = v[3 * t + 2];
            var n = Vector3.Cross(b - a, c - a);
            // Front faces (clockwise) agree with the stored flat normal, so lighting and culling match.
            Assert.True(Vector3.Dot(n, mesh.normals[3 * t]) > 0, $"triangle {t} is wound against its normal");
            // The planet is centred on the origin, so a triangle's centroid doubles as its outward
            // direction. Decorations are exempt.
            if (t < shell) Assert.True(Vector3.Dot(mesh.normals[3 * t], (a + b + c) / 3f) > 0, $"surface triangle {t} faces inwards");
        }
        // Seas, lands and peaks in the planet's own colours.
        var bands = look.bands.Select(x => Engine.Rendering.Color.FromHex(x.color)).ToArray();
        // Assigns each surface vertex to the band with the smallest summed channel difference.
        // Tuples compare d before i, so a tie goes to the lower band.
        var used = mesh.colors.Take(shell * 3).Select(c => bands.Select((bc, i) => (d: Math.Abs(bc.r - c.r) + Math.Abs(bc.g - c.g) + Math.Abs(bc.b - c.b), i)).Min().i).Distinct().Count();
        Assert.True(used >= 4, $"only {used} of the planet's bands show");
    }

    [Fact]
    public void The_turntable_ground_is_a_plateau_seen_from_above()
    {
        var mesh = MenuModels.Ground();
        Assert.True(mesh.IsConsistent);
        var (min, max) = mesh.bounds;
        Assert.InRange(max.X - min.X, 15f, 20f);
        Assert.True(max.Y < 1f && min.Y < -1f);
        int up = 0;
        // The three corners of a triangle share one flat normal, so reading every third entry
        // counts triangles.
        for (int i = 0; i < mesh.normals.Length; i += 3) if (mesh.normals[i].Y > 0.5f) up++;
        Assert.True(up > mesh.normals.Length / 3 / 2, "most of the ground must face the sky");
    }

    [Fact]
    public void The_window_icon_is_a_rounded_tile_with_the_bike_on_it()
    {
        var icon = MenuTextures.AppIcon();
        Assert.Equal(0, icon.pixels[0].a);
        Assert.Equal(0, icon.pixels[^1].a);
        var centre = icon.pixels[icon.height / 2 * icon.width + icon.width / 2];
        Assert.Equal(255, centre.a);
        Assert.True(centre.r > 200 && centre.g > 200, $"the bike's white body is at the centre, found {centre}");
    }
}
