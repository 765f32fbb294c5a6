using System.Numerics;
using RlColor = Raylib_cs.Color;
using PColor = Tidehold.Platform.Color;

namespace Tidehold.Desktop.Rendering;

/// <summary>Engine colours (float 0..1) to raylib's bytes and back.</summary>
public static class ColorConvert
{
    public static RlColor ToRaylib(PColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static PColor ToPlatform(RlColor c) => PColor.FromBytes(c.R, c.G, c.B, c.A);

    public static Vector4 ToVector(RlColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Same colour with alpha multiplied by <paramref name="alpha"/> (0..1).</summary>
    public static RlColor Faded(RlColor c, float alpha) => new(c.R, c.G, c.B, ToByte(c.A / 255f * alpha));

    public static RlColor Lerp(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor(
            (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
            (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }

    /// <summary>Multiplies the colour channels (not alpha) by <paramref name="factor"/>, clamped.</summary>
    public static RlColor Shade(RlColor c, float factor) =>
        new(ToByte(c.R / 255f * factor), ToByte(c.G / 255f * factor), ToByte(c.B / 255f * factor), c.A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
