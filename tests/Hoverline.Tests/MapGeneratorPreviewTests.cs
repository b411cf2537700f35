

/*
 * Runs the map preview command through CliRunner and checks the exit code, the printed text and
 * the PNG on disk. xUnit creates the class anew for each case, so each gets its own temporary
 * folder, which Dispose removes with its contents.
 */
namespace Hoverline.Tests;

public sealed class MapGeneratorPreviewTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-preview-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static (int code, string output, string error) Run(params string[] args) => CliRunner.Run(args);

    [Theory]
    [InlineData("noise", 2)]
    [InlineData("mesh", 3)]
    [InlineData("falloff", 1)]
    public void Map_preview_writes_a_picture_of_each_mode(string mode, int level)
    {
        var png = Path.Combine(dir, mode + ".png");
        var (code, output, error) = Run("preview", "map", "--level", level.ToString(), "--mode", mode, "--size", "81", "--png", png);
        Assert.True(code == 0, error);
        Assert.Contains(mode + " of 81 samples", output);
        var bytes = File.ReadAllBytes(png);
        // Comparing the first four bytes of the PNG signature shows the format without decoding
        // the picture.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Theory]
    [InlineData("--mode", "height")]
    [InlineData("--size", "80")]
    [InlineData("--seam", "Zigzag")]
    [InlineData("--lod", "3")]
    public void Map_preview_refuses_bad_options(string option, string value)
    {
        // The level and path are valid, so the pair under test is the only cause for refusal.
        var (code, _, error) = Run("preview", "map", "--level", "1", option, value, "--png", Path.Combine(dir, "x.png"));
        Assert.Equal(1, code);
        Assert.Contains(option, error);
        // Refusal has to come before anything is written, so no file may be left at the path.
        Assert.False(File.Exists(Path.Combine(dir, "x.png")));
    }
}
