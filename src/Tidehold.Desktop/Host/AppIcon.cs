using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Host;

/// <summary>
/// The program's icon, drawn by code: a sandy island with a palm on a round turquoise sea. The window
/// takes it at start-up; the release build's application icon (Assets/tidehold.ico) is made from the
/// same pixels by scripts/make-icon.sh.
/// </summary>
public static class AppIcon
{
    /// <summary>RGBA pixels, rows from the top, <paramref name="size"/> a side.</summary>
    public static byte[] Pixels(int size)
    {
        var rgba = new byte[size * size * 4];
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four samples a pixel for smooth edges.
                Vector4 sum = Vector4.Zero;
                for (int k = 0; k < 4; k++)
                {
                    var p = new Vector2((x + 0.25f + 0.5f * (k & 1)) / s, (y + 0.25f + 0.5f * (k >> 1)) / s);
                    sum += Sample(p);
                }
                Vector4 c = sum / 4f;
                int i = (y * size + x) * 4;
                float a = c.W;
                rgba[i] = (byte)Math.Clamp(a > 0 ? c.X / a * 255f : 0f, 0f, 255f);
                rgba[i + 1] = (byte)Math.Clamp(a > 0 ? c.Y / a * 255f : 0f, 0f, 255f);
                rgba[i + 2] = (byte)Math.Clamp(a > 0 ? c.Z / a * 255f : 0f, 0f, 255f);
                rgba[i + 3] = (byte)Math.Clamp(a * 255f, 0f, 255f);
            }
        }
        return rgba;
    }

    /// <summary>Premultiplied colour at a point of the unit square (y down).</summary>
    private static Vector4 Sample(Vector2 p)
    {
        Vector2 c = p - new Vector2(0.5f);
        if (c.Length() > 0.48f) return Vector4.Zero;
        Vector3 color = Vector3.Lerp(new Vector3(0.10f, 0.62f, 0.78f), new Vector3(0.25f, 0.85f, 0.82f), Math.Clamp(0.5f - c.Y, 0f, 1f));
        // Sand: a wide low ellipse, with a white foam rim.
        float island = (c.X * c.X) / (0.36f * 0.36f) + ((c.Y - 0.14f) * (c.Y - 0.14f)) / (0.13f * 0.13f);
        if (island < 1.25f) color = new Vector3(0.97f, 0.98f, 1f);
        if (island < 1f) color = new Vector3(0.95f, 0.83f, 0.55f);
        // Palm trunk: a slightly bent thick line from the sand up to the crown.
        Vector2 a = new(0.02f, 0.12f), b = new(0.10f, -0.20f);
        float t = Math.Clamp(Vector2.Dot(c - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
        if (Vector2.Distance(c, a + (b - a) * t) < 0.035f - 0.012f * t) color = new Vector3(0.55f, 0.36f, 0.2f);
        // Crown: four leaves as ellipses around the top.
        Vector2 top = b;
        for (int i = 0; i < 4; i++)
        {
            float angle = -2.6f + i * 1.05f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Vector2 centre = top + dir * 0.12f;
            Vector2 d = c - centre;
            float along = Vector2.Dot(d, dir), across = d.X * -dir.Y + d.Y * dir.X;
            if (along * along / (0.13f * 0.13f) + across * across / (0.045f * 0.045f) < 1f)
                color = i % 2 == 0 ? new Vector3(0.25f, 0.65f, 0.3f) : new Vector3(0.4f, 0.78f, 0.36f);
        }
        return new Vector4(color, 1f);
    }

    /// <summary>The icon as a raylib image (owned by raylib: unload it after use).</summary>
    public static unsafe Image Make(int size)
    {
        byte[] pixels = Pixels(size);
        void* data = Raylib.MemAlloc((uint)pixels.Length);
        fixed (byte* source = pixels) Buffer.MemoryCopy(source, data, pixels.Length, pixels.Length);
        return new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}
