using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hoverline.Engine.Core;

/// <summary>
/// Improved gradient noise over a fixed permutation, so every run and every thread sees the same
/// field. Stateless after the static table is built, hence thread-safe.
/// </summary>
public static class Perlin
{
    static readonly byte[] perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle: the noise field must never change between versions or machines.
        var p = new byte[512];
        var src = new byte[256];
        for (int i = 0; i < 256; i++) src[i] = (byte)i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (src[i], src[j]) = (src[j], src[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = src[i & 255];
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // Eight gradient directions, unit length on the axes and diagonals scaled to match. A lookup
    // instead of a branch per direction: random hashes mispredict every other branch. The products
    // with zero add a signed zero at most, so every sample is bit-identical to picking by branch.
    static ReadOnlySpan<float> GradX => [1f, -1f, 1f, -1f, 1.41421356f, -1.41421356f, 0f, 0f];
    static ReadOnlySpan<float> GradY => [1f, 1f, -1f, -1f, 0f, 0f, 1.41421356f, -1.41421356f];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Grad(int hash, float x, float y)
    {
        int i = hash & 7;
        return GradX[i] * x + GradY[i] * y;
    }

    /// <summary>Noise in 0..1 (clamped), 0.5 at integer lattice points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        // Indices stay below 512 (255 + 255 + 1), the table's length: no bounds checks needed.
        ref byte p = ref MemoryMarshal.GetArrayDataReference(perm);
        int a = Unsafe.Add(ref p, xi) + yi, b = Unsafe.Add(ref p, xi + 1) + yi;
        float n00 = Grad(Unsafe.Add(ref p, a), x, y);
        float n10 = Grad(Unsafe.Add(ref p, b), x - 1, y);
        float n01 = Grad(Unsafe.Add(ref p, a + 1), x, y - 1);
        float n11 = Grad(Unsafe.Add(ref p, b + 1), x - 1, y - 1);
        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        float n = nx0 + v * (nx1 - nx0);
        // The raw range is about ±1; squeeze slightly so almost nothing clips.
        float r = 0.5f + n * 0.45f;
        return r < 0 ? 0 : r > 1 ? 1 : r;
    }
}
