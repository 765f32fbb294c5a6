using System.Numerics;
using MeshBuilder = Tidehold.Platform.MeshBuilder;
using PColor = Tidehold.Platform.Color;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Demo;

/// <summary>
/// The demo's island: a grassy plateau ringed by a sand beach that slopes under the water, with a
/// wavy shoreline. Heights are a pure function of x, z, so props and characters stand on it.
/// </summary>
internal sealed class Island(float radius = 30f)
{
    public const float SandLevel = 0.45f;
    public float Radius { get; } = radius;

    /// <summary>Shore distance at an angle: the radius with a few slow bumps.</summary>
    public float ShoreAt(float angle) =>
        Radius * (1 + 0.09f * MathF.Sin(3 * angle + 0.7f) + 0.05f * MathF.Sin(5 * angle + 2.1f) + 0.03f * MathF.Sin(9 * angle));

    /// <summary>0 at the centre, 1 at the shoreline.</summary>
    public float Reach(float x, float z) => MathF.Sqrt(x * x + z * z) / ShoreAt(MathF.Atan2(z, x));

    public float Height(float x, float z)
    {
        float d = Reach(x, z);
        float plateau = 1.25f * (1 - Smooth(0.62f, 0.86f, d));
        float beach = 0.55f * (1 - Smooth(0.8f, 1.0f, d));
        float drop = -3.2f * Smooth(0.98f, 1.4f, d);
        float ripple = 0.06f * MathF.Sin(x * 0.9f) * MathF.Sin(z * 0.8f) * (1 - Smooth(0.8f, 1f, d));
        return plateau + beach + drop + ripple - 0.25f;
    }

    /// <summary>How shallow the sea is at x, z: 1 on land and at the waterline, 0 well out to sea.</summary>
    public float Shallowness(float x, float z) => 1 - Smooth(0.9f, 1.6f, Reach(x, z));

    public PMesh BuildGround(int cells = 54)
    {
        var b = new MeshBuilder();
        float extent = Radius * 1.45f, step = 2 * extent / cells;
        var grassA = PColor.FromBytes(108, 192, 80);
        var grassB = PColor.FromBytes(100, 184, 76);
        var sand = PColor.FromBytes(240, 222, 170);
        var wetSand = PColor.FromBytes(214, 190, 135);
        var seabed = PColor.FromBytes(190, 178, 130);
        for (int iz = 0; iz < cells; iz++)
        {
            for (int ix = 0; ix < cells; ix++)
            {
                float x0 = -extent + ix * step, z0 = -extent + iz * step;
                var a = Point(x0, z0);
                var bx = Point(x0 + step, z0);
                var c = Point(x0, z0 + step);
                var d = Point(x0 + step, z0 + step);
                if (MathF.Max(MathF.Max(a.Y, bx.Y), MathF.Max(c.Y, d.Y)) < -2.9f) continue;
                // Alternate the diagonal so the flat-shaded facets do not line up in stripes.
                bool flip = ((ix + iz) & 1) == 0;
                if (flip)
                {
                    Tri(b, a, c, bx);
                    Tri(b, bx, c, d);
                }
                else
                {
                    Tri(b, a, d, bx);
                    Tri(b, a, c, d);
                }
            }
        }
        return b.BuildMerged("IslandGround");

        void Tri(MeshBuilder mb, Vector3 p, Vector3 q, Vector3 r)
        {
            float h = (p.Y + q.Y + r.Y) / 3;
            Vector3 centre = (p + q + r) / 3;
            float jitter = Hash(centre.X, centre.Z);
            PColor color = h > SandLevel + 0.12f ? (jitter > 0.5f ? grassA : grassB)
                : h > -0.05f ? sand
                : h > -0.8f ? wetSand
                : seabed;
            color = Tint(color, 0.96f + 0.06f * jitter);
            mb.AddFacing(p, q, r, Vector3.UnitY, color);
        }
    }

    private Vector3 Point(float x, float z) => new(x, Height(x, z), z);

    private static PColor Tint(PColor c, float f) => new(MathF.Min(1, c.R * f), MathF.Min(1, c.G * f), MathF.Min(1, c.B * f));

    private static float Hash(float x, float z)
    {
        float h = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.547f;
        return h - MathF.Floor(h);
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
