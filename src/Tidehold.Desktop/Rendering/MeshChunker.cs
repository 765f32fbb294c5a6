namespace Tidehold.Desktop.Rendering;

/// <summary>One GPU-sized piece of a mesh: which source vertices it holds and its local triangle list.</summary>
internal readonly record struct MeshChunk(int[] SourceVertices, ushort[] Indices);

/// <summary>
/// raylib indexes vertices with 16 bits, so a mesh with more than 65 535 vertices is split into
/// pieces, each with its own vertex list, keeping every triangle whole and in order. A big mesh (an
/// island's ground) is also split by area, so the pieces out of view need not be drawn.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>Meshes with more vertices than this are split by area.</summary>
    public const int AreaSplitVertices = 4096;

    /// <summary>About this many vertices a piece of an area split.</summary>
    public const int AreaPieceVertices = 1200;

    /// <summary>
    /// The triangles in a grid over the mesh's extent on x and z (by where each triangle's centre falls), the
    /// grid fine enough for about <paramref name="pieceVertices"/> vertices a piece; each cell's triangles become
    /// pieces of at most <paramref name="maxVertices"/> vertices, in their order. A small mesh stays whole.
    /// </summary>
    public static List<MeshChunk> SplitByArea(ReadOnlySpan<System.Numerics.Vector3> positions, ReadOnlySpan<int> indices,
        int pieceVertices = AreaPieceVertices, int maxVertices = MaxVertices)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(positions.Length / (float)Math.Max(1, pieceVertices)));
        if (positions.Length <= AreaSplitVertices || side < 2) return Split(positions.Length, indices, maxVertices);
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        foreach (var p in positions)
        {
            min = System.Numerics.Vector2.Min(min, new(p.X, p.Z));
            max = System.Numerics.Vector2.Max(max, new(p.X, p.Z));
        }
        var size = System.Numerics.Vector2.Max(max - min, new(1e-3f));
        var cells = new List<int>[side * side];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var c = (positions[indices[t]] + positions[indices[t + 1]] + positions[indices[t + 2]]) / 3f;
            int x = Math.Clamp((int)((c.X - min.X) / size.X * side), 0, side - 1);
            int z = Math.Clamp((int)((c.Z - min.Y) / size.Y * side), 0, side - 1);
            List<int> cell = cells[z * side + x] ??= [];
            cell.Add(indices[t]);
            cell.Add(indices[t + 1]);
            cell.Add(indices[t + 2]);
        }
        var chunks = new List<MeshChunk>();
        foreach (var cell in cells)
            if (cell is not null) chunks.AddRange(Remapped(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell), maxVertices));
        return chunks;
    }

    public static List<MeshChunk> Split(int vertexCount, ReadOnlySpan<int> indices, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            var local = new ushort[indices.Length];
            for (int i = 0; i < local.Length; i++) local[i] = checked((ushort)indices[i]);
            return [new MeshChunk(all, local)];
        }

        return Remapped(indices, maxVertices);
    }

    // Triangles into pieces that each list only the vertices they use.
    private static List<MeshChunk> Remapped(ReadOnlySpan<int> indices, int maxVertices)
    {
        var chunks = new List<MeshChunk>();
        var remap = new Dictionary<int, ushort>();
        var vertices = new List<int>();
        var triangles = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (!remap.ContainsKey(indices[t + k])) fresh++;
            if (vertices.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk([.. vertices], [.. triangles]));
                remap.Clear();
                vertices.Clear();
                triangles.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int source = indices[t + k];
                if (!remap.TryGetValue(source, out ushort local))
                {
                    local = (ushort)vertices.Count;
                    remap[source] = local;
                    vertices.Add(source);
                }
                triangles.Add(local);
            }
        }
        if (triangles.Count > 0) chunks.Add(new MeshChunk([.. vertices], [.. triangles]));
        return chunks;
    }
}
