using Hoverline.Engine.Rendering;

namespace Hoverline.tools;

/// <summary>
/// How a colour looks to a player without red (protanopia) or green (deuteranopia) cones, by the
/// full-severity matrices of Machado, Oliveira and Fernandes (2009) applied in linear RGB, and its
/// CIE L* lightness, which those players still see in full.
/// </summary>
public static class ColourVision
{
    public enum Deficiency { None, Protanopia, Deuteranopia }

    static readonly float[] protanopia =
    [
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f,
    ];

    static readonly float[] deuteranopia =
    [
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    ];

    /// <summary>The colour as seen with <paramref name="kind"/> (alpha kept).</summary>
    public static Color Simulate(Color c, Deficiency kind)
    {
        if (kind == Deficiency.None) return c;
        var m = kind == Deficiency.Protanopia ? protanopia : deuteranopia;
        float r = ToLinear(c.r), g = ToLinear(c.g), b = ToLinear(c.b);
        return new Color(
            ToSrgb(m[0] * r + m[1] * g + m[2] * b),
            ToSrgb(m[3] * r + m[4] * g + m[5] * b),
            ToSrgb(m[6] * r + m[7] * g + m[8] * b),
            c.a);
    }

    /// <summary>CIE L* (0 black to 100 white) of an sRGB colour, D65.</summary>
    public static float Lightness(Color c)
    {
        float y = 0.2126f * ToLinear(c.r) + 0.7152f * ToLinear(c.g) + 0.0722f * ToLinear(c.b);
        float f = y > 216f / 24389f ? MathF.Cbrt(y) : (24389f / 27f * y + 16f) / 116f;
        return 116f * f - 16f;
    }

    /// <summary>The lightness apart of two colours as seen with <paramref name="kind"/>.</summary>
    public static float LightnessContrast(Color a, Color b, Deficiency kind) =>
        MathF.Abs(Lightness(Simulate(a, kind)) - Lightness(Simulate(b, kind)));

    static float ToLinear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    static float ToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }
}
