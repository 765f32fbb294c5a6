using System.Numerics;
using Raylib_cs;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Rendering;

/// <summary>A mesh on the GPU: one or more raylib meshes (more when it needed over 65 535 vertices, or was big enough
/// to be split by area), each with its bounds in the mesh's own space.</summary>
internal sealed class GpuMesh(Mesh[] parts, (Vector3 Min, Vector3 Max)[] bounds)
{
    public Mesh[] Parts { get; } = parts;
    public (Vector3 Min, Vector3 Max)[] Bounds { get; } = bounds;
    public int LastUsedFrame { get; set; }
}

/// <summary>
/// Uploads each engine mesh once, keyed by the mesh object: every renderer that shares a mesh
/// shares its buffers. Meshes stay until <see cref="Release"/>, <see cref="Trim"/> or disposal.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _scratch = [];
    private readonly Queue<PMesh> _preloads = new();
    private readonly HashSet<PMesh> _preloading = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public int Count => _meshes.Count;

    /// <summary>Meshes waiting in <see cref="Preload"/>'s queue.</summary>
    public int Preloading => _preloads.Count;

    /// <summary>Queues <paramref name="mesh"/> to be uploaded ahead of its first draw (by <see cref="UploadPreloads"/>):
    /// a scene that comes alive all at once would otherwise upload every mesh of it in that one frame.</summary>
    public void Preload(PMesh mesh)
    {
        if (!_meshes.ContainsKey(mesh) && _preloading.Add(mesh)) _preloads.Enqueue(mesh);
    }

    /// <summary>Uploads queued meshes until about <paramref name="vertexBudget"/> vertices have gone (at least one mesh,
    /// whatever its size); returns how many meshes were uploaded.</summary>
    public int UploadPreloads(int vertexBudget)
    {
        int uploaded = 0, vertices = 0;
        while (_preloads.Count > 0 && (uploaded == 0 || vertices < vertexBudget))
        {
            PMesh mesh = _preloads.Dequeue();
            _preloading.Remove(mesh);
            if (_meshes.ContainsKey(mesh)) continue;
            _meshes.Add(mesh, Upload(mesh));
            vertices += mesh.Positions.Length;
            uploaded++;
        }
        return uploaded;
    }

    /// <summary>Counts frames, for <see cref="Trim"/>.</summary>
    public void NextFrame() => _frame++;

    internal GpuMesh Get(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = Upload(mesh);
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    public bool Release(PMesh mesh)
    {
        if (!_meshes.Remove(mesh, out GpuMesh? gpu)) return false;
        Unload(gpu);
        return true;
    }

    /// <summary>Unloads meshes not drawn in the last <paramref name="unusedFrames"/> frames.</summary>
    public int Trim(int unusedFrames)
    {
        _scratch.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsedFrame > unusedFrames) _scratch.Add(mesh);
        foreach (PMesh mesh in _scratch) Release(mesh);
        int released = _scratch.Count;
        _scratch.Clear();
        return released;
    }

    public void Dispose()
    {
        foreach (GpuMesh gpu in _meshes.Values) Unload(gpu);
        _meshes.Clear();
        _preloads.Clear();
        _preloading.Clear();
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (Mesh part in gpu.Parts) Raylib.UnloadMesh(part);
    }

    private static GpuMesh Upload(PMesh source)
    {
        List<MeshChunk> chunks = MeshChunker.SplitByArea(source.Positions, source.Indices);
        var parts = new Mesh[chunks.Count];
        var bounds = new (Vector3, Vector3)[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            parts[c] = UploadChunk(source, chunks[c]);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (int v in chunks[c].SourceVertices)
            {
                min = Vector3.Min(min, source.Positions[v]);
                max = Vector3.Max(max, source.Positions[v]);
            }
            bounds[c] = (min, max);
        }
        return new GpuMesh(parts, bounds);
    }

    private static Mesh UploadChunk(PMesh source, MeshChunk chunk)
    {
        var mesh = MeshMemory.Allocate(chunk.SourceVertices.Length, chunk.Indices.Length / 3);
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Color> colors = mesh.ColorsAs<Color>();
        for (int i = 0; i < chunk.SourceVertices.Length; i++)
        {
            int s = chunk.SourceVertices[i];
            positions[i] = source.Positions[s];
            normals[i] = source.Normals[s];
            colors[i] = ColorConvert.ToRaylib(source.Colors[s]);
        }
        chunk.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
