using System.Numerics;
using PColor = Tidehold.Platform.Color;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Demo;

/// <summary>
/// Builds flat-shaded low-poly meshes from shapes. Every face's (b - a) x (c - a) points out of
/// the shape: the shape helpers orient each face away from the shape's centre themselves, so a
/// typo in a vertex order cannot turn a face inside out.
/// </summary>
internal sealed class ShapeBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<PColor> _colors = [];
    private readonly List<int> _indices = [];

    /// <summary>Applied to everything added from now on (local placement of a part).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>A triangle exactly as given (its own winding decides its front).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, PColor color)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int start = _positions.Count;
        _positions.AddRange([a, b, c]);
        _normals.AddRange([n, n, n]);
        _colors.AddRange([color, color, color]);
        _indices.AddRange([start, start + 1, start + 2]);
    }

    /// <summary>A triangle turned so its front faces along <paramref name="outward"/> (local space).</summary>
    public void Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, PColor color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge), front along <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, PColor color)
    {
        Facing(a, b, c, outward, color);
        Facing(a, c, d, outward, color);
    }

    public void Box(Vector3 center, Vector3 size, PColor color, PColor? top = null)
    {
        Vector3 h = size / 2;
        PColor t = top ?? color;
        // Sides a touch darker than the top so edges read under flat light.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                Vector3 u = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = center + n * Dot(h, n);
                Vector3 du = u * Dot(h, u), dv = v * Dot(h, v);
                PColor col = axis == 1 && sign > 0 ? t : color;
                Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, col);
            }
        }
    }

    /// <summary>
    /// A prism, frustum or cone standing on <paramref name="baseCenter"/>: <paramref name="sides"/>
    /// faces round, bottom radius <paramref name="radius"/>, top radius <paramref name="topRadius"/> (0 for a point).
    /// A negative height hangs it downwards.
    /// </summary>
    public void Prism(Vector3 baseCenter, float radius, float topRadius, float height, int sides, PColor side, PColor cap,
        float twist = 0, bool bottomCap = false)
    {
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = twist + i * MathF.Tau / sides, a1 = twist + (i + 1) * MathF.Tau / sides;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * radius, b1 = baseCenter + d1 * radius;
            Vector3 outward = (d0 + d1) * 0.5f;
            if (topRadius <= 0)
            {
                Facing(b0, b1, top, outward + Vector3.UnitY * (radius / MathF.Max(height, 0.01f)), side);
            }
            else
            {
                Vector3 t0 = top + d0 * topRadius, t1 = top + d1 * topRadius;
                Quad(b0, b1, t1, t0, outward, side);
                Facing(top, t0, t1, Vector3.UnitY * MathF.Sign(height), cap);
            }
            // Most prisms stand on something; their undersides are only built when asked for.
            if (bottomCap) Facing(baseCenter, b1, b0, -Vector3.UnitY * MathF.Sign(height), cap);
        }
    }

    /// <summary>A low-poly ball (icosahedron, optionally subdivided once), each vertex pushed by <paramref name="jitter"/>.</summary>
    public void Ball(Vector3 center, Vector3 radii, PColor color, int subdivide = 1, float jitter = 0, int seed = 0, PColor? bottom = null)
    {
        var (vertices, faces) = Icosphere(subdivide);
        var random = new Random(seed);
        var pushed = new Vector3[vertices.Count];
        for (int i = 0; i < vertices.Count; i++)
        {
            float j = 1 + ((float)random.NextDouble() * 2 - 1) * jitter;
            pushed[i] = center + vertices[i] * radii * j;
        }
        foreach (var (a, b, c) in faces)
        {
            Vector3 centroid = (pushed[a] + pushed[b] + pushed[c]) / 3;
            PColor col = bottom is PColor low && centroid.Y < center.Y - radii.Y * 0.3f ? low : color;
            Facing(pushed[a], pushed[b], pushed[c], centroid - center, col);
        }
    }

    /// <summary>
    /// The mesh, with corners that share position, normal and colour merged, so flat faces made of
    /// several triangles (quads, caps) are shaded once per corner.
    /// </summary>
    public PMesh Build(string name)
    {
        var unique = new Dictionary<(Vector3, Vector3, PColor), int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<PColor>();
        var indices = new int[_indices.Count];
        for (int i = 0; i < _indices.Count; i++)
        {
            int v = _indices[i];
            var key = (_positions[v], _normals[v], _colors[v]);
            if (!unique.TryGetValue(key, out int index))
            {
                index = positions.Count;
                unique.Add(key, index);
                positions.Add(_positions[v]);
                normals.Add(_normals[v]);
                colors.Add(_colors[v]);
            }
            indices[i] = index;
        }
        return new PMesh(name, [.. positions], [.. normals], [.. colors], indices);
    }

    private static float Dot(Vector3 h, Vector3 axis) => MathF.Abs(Vector3.Dot(h, axis));

    private static (List<Vector3> Vertices, List<(int, int, int)> Faces) Icosphere(int subdivide)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivide; s++)
        {
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) / 2));
                cache[key] = v.Count - 1;
                return v.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in f)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([(a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca)]);
            }
            f = next;
        }
        return (v, f);
    }
}
