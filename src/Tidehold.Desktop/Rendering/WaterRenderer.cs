using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// An animated sea: a flat grid centred on <see cref="Center"/> whose waves, turquoise colour,
/// moving light bands and shore foam come from its own shader. Slightly see-through, so it is
/// drawn after the opaque scene without depth writes. The grid is kept in square chunks and only the
/// chunks in view are drawn: a software renderer shades every vertex of a draw on one thread, seen or not.
/// </summary>
public sealed unsafe class WaterRenderer : IDisposable
{
    /// <summary>Grid cells a side of a chunk.</summary>
    public const int ChunkCells = 24;
    // Metres the waves rise and fall at most, for the chunks' bounds.
    private const float WaveHeight = 0.3f;

    private readonly LitShader _shader;
    private readonly int _time, _deep, _shallow, _shelf;
    private readonly List<(Mesh Mesh, Vector4 Bounds)> _chunks = [];
    private Material _material;

    internal WaterRenderer(LitShader shader)
    {
        _shader = shader;
        _time = shader.Location("time");
        _deep = shader.Location("deepColor");
        _shallow = shader.Location("shallowColor");
        _shelf = shader.Location("shelfWidth");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader.Shader;
    }

    public bool Visible { get; set; } = true;
    /// <summary>Centre of the grid; y is the still water level.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Open-sea colour; alpha is its opacity.</summary>
    public Vector4 DeepColor { get; set; } = new(0.02f, 0.46f, 0.62f, 0.9f);
    /// <summary>Colour near the shore; alpha is its opacity (lower lets the sand show through).</summary>
    public Vector4 ShallowColor { get; set; } = new(0.18f, 0.86f, 0.80f, 0.62f);

    /// <summary>Metres over which the sea floor falls away from the shore.</summary>
    public float ShelfWidth { get; set; } = 2.4f;

    /// <summary>Chunks built, and drawn in the last frame.</summary>
    public int Chunks => _chunks.Count;
    public int ChunksDrawn { get; private set; }

    /// <summary>
    /// Builds the grid: <paramref name="size"/> metres square, with cells of <paramref name="fineStep"/>
    /// metres within <paramref name="fineHalf"/> of the centre and growing towards the rim, where the sea
    /// is far away and fogged. <paramref name="shallowness"/> gives 0 (open sea) to 1 (shore) at a world
    /// x, z; <paramref name="shoreDistance"/> the metres out from an island's shore (negative on land), which the
    /// shader's shallows and foam follow. Cells under dry land are left out.
    /// </summary>
    public void Build(float size, float fineHalf, float fineStep, Func<float, float, float>? shallowness = null, Func<float, float, float>? shoreDistance = null)
    {
        float[] lines = GridLines(size / 2, fineHalf, fineStep);
        int side = lines.Length;
        UnloadChunks();
        var colors = new Color[side * side];
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                float wx = Center.X + lines[x], wz = Center.Z + lines[z];
                float s = shallowness is null ? 0 : Math.Clamp(shallowness(wx, wz), 0, 1);
                float d = shoreDistance is null ? float.PositiveInfinity : shoreDistance(wx, wz);
                colors[z * side + x] = new Color((byte)(s * 255), ShoreByte(d), (byte)0, (byte)255);
            }
        }
        int cells = side - 1;
        VertexCount = 0;
        for (int z0 = 0; z0 < cells; z0 += ChunkCells)
            for (int x0 = 0; x0 < cells; x0 += ChunkCells)
                BuildChunk(lines, colors, x0, z0, Math.Min(ChunkCells, cells - x0), Math.Min(ChunkCells, cells - z0));
    }

    /// <summary>One chunk of <paramref name="w"/> x <paramref name="h"/> cells from grid line (<paramref name="x0"/>,
    /// <paramref name="z0"/>), its wet cells only; none when all are dry.</summary>
    private void BuildChunk(float[] lines, Color[] colors, int x0, int z0, int w, int h)
    {
        int side = lines.Length, cols = w + 1;
        Span<ushort> cellIndices = stackalloc ushort[w * h * 6];
        int k = 0;
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int gx = x0 + x, gz = z0 + z;
                Color a = colors[gz * side + gx], b = colors[gz * side + gx + 1], c = colors[(gz + 1) * side + gx], d = colors[(gz + 1) * side + gx + 1];
                // Cells that are dry land lie under the ground: leave them out rather than rasterise a
                // hidden sheet of water under the whole island.
                if (a.R == 255 && b.R == 255 && c.R == 255 && d.R == 255) continue;
                if (UnderDryLand(a.G, b.G, c.G, d.G)) continue;
                ushort ia = (ushort)(z * cols + x), ib = (ushort)(ia + 1), ic = (ushort)(ia + cols), id = (ushort)(ic + 1);
                // (b - a) x (c - a) points up: the face is seen from above.
                cellIndices[k++] = ia; cellIndices[k++] = ic; cellIndices[k++] = ib;
                cellIndices[k++] = ib; cellIndices[k++] = ic; cellIndices[k++] = id;
            }
        }
        if (k == 0) return;
        var mesh = MeshMemory.Allocate(cols * (h + 1), k / 3);
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Color> meshColors = mesh.ColorsAs<Color>();
        for (int z = 0; z <= h; z++)
        {
            for (int x = 0; x <= w; x++)
            {
                int i = z * cols + x;
                positions[i] = new Vector3(lines[x0 + x], 0, lines[z0 + z]);
                normals[i] = Vector3.UnitY;
                meshColors[i] = colors[(z0 + z) * side + x0 + x];
            }
        }
        cellIndices[..k].CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        var low = new Vector3(lines[x0], -WaveHeight, lines[z0]);
        var high = new Vector3(lines[x0 + w], WaveHeight, lines[z0 + h]);
        _chunks.Add((mesh, new Vector4((low + high) * 0.5f, (high - low).Length() * 0.5f)));
        VertexCount += cols * (h + 1);
    }

    // The shore distance rides in the vertex colour's green: metres + 2, sixteen steps a metre, so -2 m to about 14 m;
    // farther out is open sea as far as the shallows and foam go. The water shader decodes it the same way.
    private const float ShoreBias = 2f, ShoreSteps = 16f;

    internal static byte ShoreByte(float metres) => (byte)Math.Clamp(MathF.Round((metres + ShoreBias) * ShoreSteps), 0f, 255f);

    /// <summary>Whether a grid cell whose corners carry these shore bytes lies wholly under the island's ground: every
    /// corner a little inside the shore, so water and sand overlap at the edge.</summary>
    internal static bool UnderDryLand(byte a, byte b, byte c, byte d)
    {
        byte dry = ShoreByte(-0.5f);
        return a <= dry && b <= dry && c <= dry && d <= dry;
    }

    /// <summary>Vertices of the grid last built.</summary>
    public int VertexCount { get; private set; }

    /// <summary>
    /// Grid line positions from -half to half: <paramref name="fineStep"/> apart within
    /// <paramref name="fineHalf"/>, then each gap a quarter wider than the last.
    /// </summary>
    public static float[] GridLines(float half, float fineHalf, float fineStep)
    {
        fineStep = MathF.Max(0.05f, fineStep);
        fineHalf = Math.Clamp(fineHalf, 0, half);
        int fine = Math.Max(1, (int)MathF.Ceiling(fineHalf / fineStep));
        float step = fineHalf / fine;
        var positive = new List<float>();
        for (int i = 0; i <= fine; i++) positive.Add(i * step);
        float at = fineHalf, gap = MathF.Max(step, 1e-3f);
        while (at < half - 1e-3f)
        {
            gap *= 1.25f;
            at = MathF.Min(half, at + gap);
            // A sliver at the rim is merged into the last cell.
            if (half - at < gap * 0.3f) at = half;
            positive.Add(at);
        }
        var lines = new float[positive.Count * 2 - 1];
        for (int i = 0; i < positive.Count; i++)
        {
            lines[positive.Count - 1 - i] = -positive[i];
            lines[positive.Count - 1 + i] = positive[i];
        }
        return lines;
    }

    internal void Draw(float time, Frustum? view)
    {
        ChunksDrawn = 0;
        if (!Visible || _chunks.Count == 0) return;
        _shader.SetFloat(_time, time);
        _shader.SetVec4(_deep, DeepColor);
        _shader.SetVec4(_shallow, ShallowColor);
        _shader.SetFloat(_shelf, MathF.Max(0.1f, ShelfWidth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Matrix4x4 place = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Center));
        foreach (var (mesh, bounds) in _chunks)
        {
            if (view is Frustum frustum && !frustum.Intersects(Center + new Vector3(bounds.X, bounds.Y, bounds.Z), bounds.W)) continue;
            Raylib.DrawMesh(mesh, _material, place);
            ChunksDrawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void UnloadChunks()
    {
        foreach (var (mesh, _) in _chunks) Raylib.UnloadMesh(mesh);
        _chunks.Clear();
    }

    public void Dispose()
    {
        UnloadChunks();
        _material.Shader = default;
        Raylib.UnloadMaterial(_material);
    }
}
