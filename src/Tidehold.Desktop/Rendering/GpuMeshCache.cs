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
    private readonly Queue<PendingMesh> _preloads = new();
    private readonly Dictionary<PMesh, PendingMesh> _preloading = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>A mesh being uploaded piece by piece: its pieces are worked out on a worker thread, then sent a few a frame.</summary>
    private sealed class PendingMesh(PMesh source)
    {
        public readonly PMesh Source = source;
        public readonly Task<List<MeshChunk>> Chunks = Task.Run(() => MeshChunker.SplitByArea(source.Positions, source.Indices));
        public Mesh[] Parts = [];
        public (Vector3 Min, Vector3 Max)[] Bounds = [];
        public int Uploaded;
        // Wanted by a draw before its turn, and finished then (see FinishPreload).
        public bool Finished;
    }

    public int Count => _meshes.Count;

    /// <summary>Meshes queued by <see cref="Preload"/> and not all uploaded yet.</summary>
    public int Preloading => _preloads.Count;

    /// <summary>Queues <paramref name="mesh"/> to be uploaded ahead of its first draw (by <see cref="UploadPreloads"/>):
    /// a scene that comes alive all at once would otherwise upload every mesh of it in that one frame.</summary>
    public void Preload(PMesh mesh)
    {
        if (_meshes.ContainsKey(mesh) || _preloading.ContainsKey(mesh)) return;
        var pending = new PendingMesh(mesh);
        _preloading.Add(mesh, pending);
        _preloads.Enqueue(pending);
    }

    /// <summary>Uploads pieces of queued meshes until about <paramref name="vertexBudget"/> vertices have gone (at least
    /// one piece, however big); a mesh whose pieces are still being worked out waits for a later frame. Returns how
    /// many pieces were uploaded.</summary>
    public int UploadPreloads(int vertexBudget)
    {
        int pieces = 0, vertices = 0;
        while (_preloads.Count > 0 && (pieces == 0 || vertices < vertexBudget))
        {
            PendingMesh pending = _preloads.Peek();
            if (pending.Finished)
            {
                _preloads.Dequeue();
                continue;
            }
            if (!pending.Chunks.IsCompleted) break;
            List<MeshChunk> chunks = pending.Chunks.Result;
            if (pending.Parts.Length != chunks.Count)
            {
                pending.Parts = new Mesh[chunks.Count];
                pending.Bounds = new (Vector3, Vector3)[chunks.Count];
            }
            while (pending.Uploaded < chunks.Count && (pieces == 0 || vertices < vertexBudget))
            {
                MeshChunk chunk = chunks[pending.Uploaded];
                (pending.Parts[pending.Uploaded], pending.Bounds[pending.Uploaded]) = UploadPiece(pending.Source, chunk);
                pending.Uploaded++;
                vertices += chunk.SourceVertices.Length;
                pieces++;
            }
            if (pending.Uploaded < chunks.Count) break;
            _preloads.Dequeue();
            _preloading.Remove(pending.Source);
            _meshes.Add(pending.Source, new GpuMesh(pending.Parts, pending.Bounds));
        }
        return pieces;
    }

    /// <summary>Finishes a queued mesh that is wanted now.</summary>
    private GpuMesh FinishPreload(PendingMesh pending)
    {
        List<MeshChunk> chunks = pending.Chunks.Result;
        var parts = new Mesh[chunks.Count];
        var bounds = new (Vector3, Vector3)[chunks.Count];
        Array.Copy(pending.Parts, parts, Math.Min(pending.Uploaded, parts.Length));
        Array.Copy(pending.Bounds, bounds, Math.Min(pending.Uploaded, bounds.Length));
        for (int c = pending.Uploaded; c < chunks.Count; c++) (parts[c], bounds[c]) = UploadPiece(pending.Source, chunks[c]);
        _preloading.Remove(pending.Source);
        // Left in the queue, it is dropped there: the cache holds it now.
        pending.Finished = true;
        return new GpuMesh(parts, bounds);
    }

    /// <summary>Counts frames, for <see cref="Trim"/>.</summary>
    public void NextFrame() => _frame++;

    internal GpuMesh Get(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = _preloading.TryGetValue(mesh, out PendingMesh? pending) ? FinishPreload(pending) : Upload(mesh);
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
        // Pieces of meshes not finished yet.
        foreach (PendingMesh pending in _preloads)
            if (!pending.Finished)
                for (int c = 0; c < Math.Min(pending.Uploaded, pending.Parts.Length); c++) Raylib.UnloadMesh(pending.Parts[c]);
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
        for (int c = 0; c < chunks.Count; c++) (parts[c], bounds[c]) = UploadPiece(source, chunks[c]);
        return new GpuMesh(parts, bounds);
    }

    private static (Mesh Part, (Vector3 Min, Vector3 Max) Bounds) UploadPiece(PMesh source, MeshChunk chunk)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int v in chunk.SourceVertices)
        {
            min = Vector3.Min(min, source.Positions[v]);
            max = Vector3.Max(max, source.Positions[v]);
        }
        return (UploadChunk(source, chunk), (min, max));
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
