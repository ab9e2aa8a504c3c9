namespace EndToEnd;

/// <summary>
/// How a picture looks to someone without red (protanopia) or green (deuteranopia) cones: the
/// matrices of Machado, Oliveira and Fernandes (2009, "A physiologically-based model for simulation
/// of color vision deficiency", severity 1.0), applied to linear RGB. And the CIE76 colour distance.
/// </summary>
static class ColourVision
{
    public static readonly float[,] Protanopia =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    public static readonly float[,] Deuteranopia =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    static float ToLinear(byte c)
    {
        var v = c / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    static byte ToSrgb(float v)
    {
        v = Math.Clamp(v, 0, 1);
        var s = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1 / 2.4f) - 0.055f;
        return (byte)MathF.Round(s * 255);
    }

    /// <summary>The picture as the matrix sees it (alpha kept).</summary>
    public static byte[] Simulate(byte[] rgba, float[,] m)
    {
        var o = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            float r = ToLinear(rgba[i]), g = ToLinear(rgba[i + 1]), b = ToLinear(rgba[i + 2]);
            o[i] = ToSrgb(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b);
            o[i + 1] = ToSrgb(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b);
            o[i + 2] = ToSrgb(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b);
            o[i + 3] = rgba[i + 3];
        }
        return o;
    }

    /// <summary>CIE L*a*b* (D65) of an sRGB colour.</summary>
    public static (double L, double a, double b) Lab(double r8, double g8, double b8)
    {
        double Lin(double c) { c /= 255; return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4); }
        double r = Lin(r8), g = Lin(g8), b = Lin(b8);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    public static double DeltaE((double L, double a, double b) p, (double L, double a, double b) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));
}
