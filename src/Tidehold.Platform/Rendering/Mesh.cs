using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Triangle geometry made by code (no asset files): positions, normals and per-vertex colours, in the
/// owner's local space (metres). The desktop uploads each instance once and draws every renderer that
/// shares it with one instanced call, so share meshes between copies rather than building new ones.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != colors.Length)
            throw new ArgumentException("positions, normals and colours must have one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form whole triangles");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Bounds = BoundsOf(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    /// <summary>Three per triangle, counter-clockwise seen from outside in a left-handed world (x right, y up, z forward).</summary>
    public int[] Indices { get; }
    /// <summary>Local-space bounding box (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    public override string ToString() => Name;

    private static (Vector3, Vector3) BoundsOf(Vector3[] points)
    {
        if (points.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
