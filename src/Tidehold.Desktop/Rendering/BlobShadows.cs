using System.Numerics;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Soft dark discs on the ground under characters and moving things: cheap contact shadows that
/// read well from the high game camera. Drawn after the opaque scene, before the water.
/// </summary>
public sealed class BlobShadows
{
    /// <summary>Lift above the ground against z-fighting, metres.</summary>
    public const float Lift = 0.03f;

    // Instanced copies share one colour, so strengths are grouped into a few levels, one draw each.
    private const int Levels = 4;

    private readonly PMesh _disc = BuildDisc(24);
    private readonly PMaterial[] _materials = new PMaterial[Levels];
    private readonly Matrix4x4[][] _transforms = new Matrix4x4[Levels][];
    private readonly int[] _counts = new int[Levels];
    // Only a contact shadow under feet now that the sun casts real ones.
    private float _opacity = 0.28f;

    public BlobShadows()
    {
        for (int i = 0; i < Levels; i++)
        {
            _materials[i] = new PMaterial("BlobShadow", new PColor(0.05f, 0.08f, 0.12f)) { Unlit = true };
            _transforms[i] = new Matrix4x4[16];
        }
        Opacity = _opacity;
    }

    /// <summary>Darkness of a full-strength shadow (0..1).</summary>
    public float Opacity
    {
        get => _opacity;
        set
        {
            _opacity = Math.Clamp(value, 0, 1);
            for (int i = 0; i < Levels; i++) _materials[i].Color = _materials[i].Color.WithAlpha(_opacity * (i + 1) / Levels);
        }
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (int c in _counts) n += c;
            return n;
        }
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> metres lying on the ground at <paramref name="groundPoint"/>;
    /// <paramref name="strength"/> (0..1) scales its darkness, in quarter steps.
    /// </summary>
    public void Add(Vector3 groundPoint, float radius, float strength = 1f)
    {
        if (radius <= 0 || !(strength > 0)) return;
        int level = Math.Clamp((int)MathF.Ceiling(strength * Levels) - 1, 0, Levels - 1);
        ref Matrix4x4[] transforms = ref _transforms[level];
        if (_counts[level] == transforms.Length) Array.Resize(ref transforms, transforms.Length * 2);
        Matrix4x4 world = Matrix4x4.CreateScale(radius, 1, radius) *
                          Matrix4x4.CreateTranslation(groundPoint + new Vector3(0, Lift, 0));
        transforms[_counts[level]++] = world;
    }

    internal void Draw(MeshBatcher batcher)
    {
        for (int i = 0; i < Levels; i++)
        {
            batcher.Draw(_disc, _materials[i], _transforms[i], _counts[i]);
            _counts[i] = 0;
        }
    }

    /// <summary>A unit disc, dark in the middle and fading to nothing at the rim.</summary>
    internal static PMesh BuildDisc(int segments)
    {
        // Centre, a middle ring that keeps most of the darkness, and a clear rim.
        float[] ringRadius = [0.55f, 1f];
        float[] ringAlpha = [0.8f, 0f];
        int vertexCount = 1 + segments * ringRadius.Length;
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new PColor[vertexCount];
        positions[0] = Vector3.Zero;
        colors[0] = PColor.White;
        for (int r = 0; r < ringRadius.Length; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                positions[1 + r * segments + s] = new Vector3(MathF.Cos(a) * ringRadius[r], 0, MathF.Sin(a) * ringRadius[r]);
                colors[1 + r * segments + s] = PColor.White.WithAlpha(ringAlpha[r]);
            }
        }
        Array.Fill(normals, Vector3.UnitY);

        var indices = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            int next = (s + 1) % segments;
            // Angles grow from +x towards +z, so (next - s) x (0 - s) points up: seen from above.
            indices.AddRange([0, 1 + next, 1 + s]);
            int inner = 1, outer = 1 + segments;
            indices.AddRange([inner + s, inner + next, outer + s]);
            indices.AddRange([inner + next, outer + next, outer + s]);
        }
        return new PMesh("BlobShadowDisc", positions, normals, colors, [.. indices]);
    }
}
