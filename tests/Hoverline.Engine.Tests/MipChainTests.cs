using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

public class MipChainTests
{
    static Color32 Grey(byte v) => new(v, v, v, 255);

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_two_by_two_above_it()
    {
        // 4 × 2, rows bottom to top: the left block averages 10, 20, 30, 41 (25.25), the right one 0, 0, 255, 254 (127.25).
        var src = new[] { Grey(10), Grey(20), Grey(0), Grey(0), Grey(30), Grey(41), Grey(255), Grey(254) };
        var half = MipChain.Half(src, 4, 2, out int w, out int h);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal(new[] { Grey(25), Grey(127) }, half);
        // Alpha is averaged like the colours: a half-covered block comes out half transparent.
        var edge = MipChain.Half(new[] { new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 255), new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 255) }, 2, 2, out _, out _);
        Assert.Equal(128, edge[0].a);
    }

    [Fact]
    public void Odd_sides_fold_their_last_row_and_column_in_and_the_chain_ends_at_one_texel()
    {
        // 3 × 3 of 0..8 halves to one texel holding all nine (mean 4), not just the first four.
        var src = Enumerable.Range(0, 9).Select(i => Grey((byte)(i * 10))).ToArray();
        Assert.Equal(new[] { Grey(40) }, MipChain.Half(src, 3, 3, out int w, out int h));
        Assert.Equal((1, 1), (w, h));
        // A 5 × 1 strip keeps one row: 0, 10 | 20, 30, 40.
        var strip = MipChain.Half(src.AsSpan(0, 5), 5, 1, out w, out h);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal(new[] { Grey(5), Grey(30) }, strip);
        Assert.Equal(10, MipChain.Levels(512, 512));
        Assert.Equal(10, MipChain.Levels(512, 3));
        Assert.Equal(1, MipChain.Levels(1, 1));
        Assert.Throws<ArgumentException>(() => MipChain.Half(src, 4, 4, out _, out _));
    }
}
