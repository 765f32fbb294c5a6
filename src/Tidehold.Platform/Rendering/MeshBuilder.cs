using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Builds low-poly meshes from simple shapes (boxes, ellipsoids, capsules, tapered cylinders, rings,
/// prisms, jittered balls, single faces), flat shaded: every triangle has its own three vertices and its
/// face normal, which gives the faceted look. Triangles are listed with (b - a) x (c - a) pointing out of
/// the shape: each shape turns its faces away from its own inside, so a vertex order slip cannot turn a
/// face inside out. Shapes may be placed with a rotation, and everything added goes through
/// <see cref="Transform"/>; colours are per shape (per vertex in the mesh).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Applied to everything added from now on (the local placement of a part).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>A triangle exactly as given: its own winding decides its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        return AddFacing(a, b, c, n, color);
    }

    /// <summary>A triangle turned so its front faces along <paramref name="outward"/>.</summary>
    public MeshBuilder AddFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        FacingTri(a, b, c, color, outward);
        return this;
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge), front along <paramref name="outward"/>.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        FacingTri(a, b, c, color, outward);
        FacingTri(a, c, d, color, outward);
        return this;
    }

    /// <summary>An upright box whose top face has its own colour (sides a touch darker read better under flat light).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = (axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }) * sign;
                Vector3 u = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = center + n * MathF.Abs(Vector3.Dot(h, n));
                Vector3 du = u * MathF.Abs(Vector3.Dot(h, u)), dv = v * MathF.Abs(Vector3.Dot(h, v));
                AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, axis == 1 && sign > 0 ? top : sides);
            }
        }
        return this;
    }

    /// <summary>
    /// A prism, frustum or cone standing on <paramref name="baseCenter"/>: <paramref name="sides"/> faces
    /// round, bottom radius <paramref name="radius"/>, top radius <paramref name="topRadius"/> (0 for a point).
    /// A negative height hangs it downwards; the underside is built only when asked for.
    /// </summary>
    public MeshBuilder AddPrism(Vector3 baseCenter, float radius, float topRadius, float height, int sides, Color side, Color cap,
        float twist = 0, bool bottomCap = false)
    {
        Vector3 top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = twist + i * MathF.Tau / sides, a1 = twist + (i + 1) * MathF.Tau / sides;
            Vector3 d0 = new(StrictMath.Cos(a0), 0, StrictMath.Sin(a0)), d1 = new(StrictMath.Cos(a1), 0, StrictMath.Sin(a1));
            Vector3 b0 = baseCenter + d0 * radius, b1 = baseCenter + d1 * radius;
            Vector3 outward = (d0 + d1) * 0.5f;
            if (topRadius <= 0)
            {
                AddFacing(b0, b1, top, outward + Vector3.UnitY * (radius / MathF.Max(height, 0.01f)), side);
            }
            else
            {
                Vector3 t0 = top + d0 * topRadius, t1 = top + d1 * topRadius;
                AddQuad(b0, b1, t1, t0, outward, side);
                AddFacing(top, t0, t1, Vector3.UnitY * MathF.Sign(height), cap);
            }
            if (bottomCap) AddFacing(baseCenter, b1, b0, -Vector3.UnitY * MathF.Sign(height), cap);
        }
        return this;
    }

    /// <summary>A low-poly ball (an icosahedron, subdivided <paramref name="subdivide"/> times), each corner pushed in or out by up to <paramref name="jitter"/>; faces low on it may take <paramref name="bottom"/>.</summary>
    public MeshBuilder AddBall(Vector3 center, Vector3 radii, Color color, int subdivide = 1, float jitter = 0, int seed = 0, Color? bottom = null)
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
            Color col = bottom is Color low && centroid.Y < center.Y - radii.Y * 0.3f ? low : color;
            AddFacing(pushed[a], pushed[b], pushed[c], centroid - center, col);
        }
        return this;
    }

    /// <summary>A box of full extents <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 p000 = P(-1, -1, -1), p100 = P(1, -1, -1), p010 = P(-1, 1, -1), p110 = P(1, 1, -1);
        Vector3 p001 = P(-1, -1, 1), p101 = P(1, -1, 1), p011 = P(-1, 1, 1), p111 = P(1, 1, 1);
        Quad(p000, p100, p110, p010, color, center); // back (-z)
        Quad(p101, p001, p011, p111, color, center); // front (+z)
        Quad(p001, p000, p010, p011, color, center); // left (-x)
        Quad(p100, p101, p111, p110, color, center); // right (+x)
        Quad(p010, p110, p111, p011, color, center); // top
        Quad(p001, p101, p100, p000, color, center); // bottom
        return this;
    }

    /// <summary>An ellipsoid with semi-axes <paramref name="radii"/>; <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public MeshBuilder AddEllipsoid(Vector3 center, Vector3 radii, Color color, Quaternion? rotation = null, int segments = 8, int rings = 6)
    {
        var q = rotation ?? Quaternion.Identity;
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Vector3 P(int ring, int seg)
        {
            float theta = MathF.PI * ring / rings;
            float phi = MathF.Tau * seg / segments;
            var unit = new Vector3(StrictMath.Sin(theta) * StrictMath.Cos(phi), StrictMath.Cos(theta), StrictMath.Sin(theta) * StrictMath.Sin(phi));
            return center + Vector3.Transform(unit * radii, q);
        }
        return Lattice(rings + 1, segments, P, color, center);
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, Color color, int segments = 8, int rings = 6) =>
        AddEllipsoid(center, new Vector3(radius), color, null, segments, rings);

    /// <summary>A cylinder from <paramref name="from"/> to <paramref name="to"/>, radius changing linearly from
    /// <paramref name="radiusFrom"/> to <paramref name="radiusTo"/> (0 makes a cone), with flat caps.</summary>
    public MeshBuilder AddTaperedCylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, Color color, int segments = 8, bool caps = true)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f) return this;
        var (u, v) = Basis(Vector3.Normalize(axis));
        segments = Math.Max(3, segments);
        var center = (from + to) * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = u * StrictMath.Cos(a0) + v * StrictMath.Sin(a0);
            var d1 = u * StrictMath.Cos(a1) + v * StrictMath.Sin(a1);
            var b0 = from + d0 * radiusFrom;
            var b1 = from + d1 * radiusFrom;
            var t0 = to + d0 * radiusTo;
            var t1 = to + d1 * radiusTo;
            if (radiusTo <= 1e-6f) Tri(b0, b1, t0, color, center);
            else if (radiusFrom <= 1e-6f) Tri(b0, t1, t0, color, center);
            else Quad(b0, b1, t1, t0, color, center);
            if (!caps) continue;
            if (radiusFrom > 1e-6f) Tri(from, b1, b0, color, center);
            if (radiusTo > 1e-6f) Tri(to, t0, t1, color, center);
        }
        return this;
    }

    public MeshBuilder AddCylinder(Vector3 from, Vector3 to, float radius, Color color, int segments = 8) =>
        AddTaperedCylinder(from, to, radius, radius, color, segments);

    /// <summary>A capsule whose centre line runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MeshBuilder AddCapsule(Vector3 from, Vector3 to, float radius, Color color, int segments = 8)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-6f) return AddSphere(from, radius, color, segments);
        var dir = axis / length;
        var (u, v) = Basis(dir);
        segments = Math.Max(3, segments);
        const int capRings = 2;
        var center = (from + to) * 0.5f;
        // Rings from the far pole of the "from" cap to the far pole of the "to" cap.
        int ringCount = 2 * capRings + 2;
        Vector3 P(int ring, int seg)
        {
            float phi = MathF.Tau * seg / segments;
            var radial = u * StrictMath.Cos(phi) + v * StrictMath.Sin(phi);
            if (ring <= capRings)
            {
                float theta = MathF.PI / 2 * ring / capRings; // 0 at the pole, 90 degrees at the seam
                return from - dir * (radius * StrictMath.Cos(theta)) + radial * (radius * StrictMath.Sin(theta));
            }
            int k = ring - capRings - 1;
            float t = MathF.PI / 2 * (capRings - k) / capRings;
            return to + dir * (radius * StrictMath.Cos(t)) + radial * (radius * StrictMath.Sin(t));
        }
        return Lattice(ringCount, segments, P, color, center);
    }

    /// <summary>A flat ring (or disc with <paramref name="innerRadius"/> 0) lying in the XZ plane, facing +y.</summary>
    public MeshBuilder AddRing(Vector3 center, float innerRadius, float outerRadius, Color color, int segments = 24)
    {
        segments = Math.Max(3, segments);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var o0 = center + new Vector3(StrictMath.Cos(a0), 0, StrictMath.Sin(a0)) * outerRadius;
            var o1 = center + new Vector3(StrictMath.Cos(a1), 0, StrictMath.Sin(a1)) * outerRadius;
            if (innerRadius <= 1e-6f)
            {
                FacingTri(center, o0, o1, color, Vector3.UnitY);
                continue;
            }
            var i0 = center + new Vector3(StrictMath.Cos(a0), 0, StrictMath.Sin(a0)) * innerRadius;
            var i1 = center + new Vector3(StrictMath.Cos(a1), 0, StrictMath.Sin(a1)) * innerRadius;
            FacingTri(i0, o0, o1, color, Vector3.UnitY);
            FacingTri(i0, o1, i1, color, Vector3.UnitY);
        }
        return this;
    }

    /// <summary>Appends another mesh, moved by <paramref name="offset"/> and turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Vector3 offset, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        int start = _positions.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _positions.Add(offset + Vector3.Transform(mesh.Positions[i], q));
            _normals.Add(Vector3.Transform(mesh.Normals[i], q));
            _colors.Add(mesh.Colors[i]);
        }
        foreach (int index in mesh.Indices) _indices.Add(start + index);
        return this;
    }

    public Mesh Build(string name) => new(name, [.. _positions], [.. _normals], [.. _colors], [.. _indices]);

    /// <summary>
    /// The mesh with corners that share position, normal and colour merged, so flat faces made of several
    /// triangles (quads, caps) are stored and shaded once per corner: fewer vertices, the same picture.
    /// </summary>
    public Mesh BuildMerged(string name)
    {
        var unique = new Dictionary<(Vector3, Vector3, Color), int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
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
        return new Mesh(name, [.. positions], [.. normals], [.. colors], indices);
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    /// <summary>Closes a surface given as <paramref name="ringCount"/> rings of points from pole to pole:
    /// triangles at the two poles, quads between.</summary>
    private MeshBuilder Lattice(int ringCount, int segments, Func<int, int, Vector3> point, Color color, Vector3 center)
    {
        for (int r = 0; r < ringCount - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var a = point(r, s);
                var b = point(r, s + 1);
                var c = point(r + 1, s + 1);
                var d = point(r + 1, s);
                if (r == 0) Tri(a, c, d, color, center);
                else if (r == ringCount - 2) Tri(a, b, d, color, center);
                else Quad(a, b, c, d, color, center);
            }
        }
        return this;
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside)
    {
        Tri(a, b, c, color, inside);
        Tri(a, c, d, color, inside);
    }

    /// <summary>Adds a triangle turned so that its normal points away from <paramref name="inside"/> (shapes are convex).</summary>
    private void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
    {
        var outward = (a + b + c) / 3f - inside;
        FacingTri(a, b, c, color, outward);
    }

    private void FacingTri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        if (!Transform.IsIdentity)
        {
            var m = Transform;
            a = StrictMath.Transform(a, m);
            b = StrictMath.Transform(b, m);
            c = StrictMath.Transform(c, m);
            // Directions go through the inverse transpose, so a scaled part still knows its outside.
            outward = StrictMath.InvertAffine(m, out var inverse) ? StrictMath.TransformNormal(outward, Matrix4x4.Transpose(inverse)) : outward;
        }
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return; // degenerate (a pole sliver)
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = _positions.Count;
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _colors.Add(color);
        _colors.Add(color);
        _colors.Add(color);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 dir)
    {
        var helper = MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, dir));
        var v = Vector3.Cross(dir, u);
        return (u, v);
    }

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
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            f = next;
        }
        return (v, f);
    }
}
