namespace Tidehold.Desktop.Rendering;

/// <summary>One GPU-sized piece of a mesh: which source vertices it holds and its local triangle list.</summary>
internal readonly record struct MeshChunk(int[] SourceVertices, ushort[] Indices);

/// <summary>
/// raylib indexes vertices with 16 bits, so a mesh with more than 65 535 vertices is split into
/// pieces, each with its own vertex list, keeping every triangle whole and in order.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = ushort.MaxValue;

    public static List<MeshChunk> Split(int vertexCount, ReadOnlySpan<int> indices, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            var local = new ushort[indices.Length];
            for (int i = 0; i < local.Length; i++) local[i] = checked((ushort)indices[i]);
            chunks.Add(new MeshChunk(all, local));
            return chunks;
        }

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
