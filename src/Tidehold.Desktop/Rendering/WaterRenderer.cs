using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// An animated sea: a flat grid centred on <see cref="Center"/> whose waves, turquoise colour,
/// moving light bands and shore foam come from its own shader. Slightly see-through, so it is
/// drawn after the opaque scene without depth writes.
/// </summary>
public sealed unsafe class WaterRenderer : IDisposable
{
    private readonly LitShader _shader;
    private readonly int _time, _deep, _shallow, _shelf;
    private Mesh _mesh;
    private Material _material;
    private bool _hasMesh;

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
        if (side * side > ushort.MaxValue) throw new ArgumentException("water grid too fine for 16-bit indices");
        if (_hasMesh) Raylib.UnloadMesh(_mesh);
        int cells = side - 1;
        var mesh = MeshMemory.Allocate(side * side, cells * cells * 2);
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Color> colors = mesh.ColorsAs<Color>();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                int i = z * side + x;
                var p = new Vector3(lines[x], 0, lines[z]);
                positions[i] = p;
                normals[i] = Vector3.UnitY;
                float s = shallowness is null ? 0 : Math.Clamp(shallowness(Center.X + p.X, Center.Z + p.Z), 0, 1);
                float d = shoreDistance is null ? float.PositiveInfinity : shoreDistance(Center.X + p.X, Center.Z + p.Z);
                colors[i] = new Color((byte)(s * 255), ShoreByte(d), (byte)0, (byte)255);
            }
        }
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                ushort a = (ushort)(z * side + x), b = (ushort)(a + 1), c = (ushort)(a + side), d = (ushort)(c + 1);
                // Cells that are dry land lie under the ground: leave them out rather than rasterise a
                // hidden sheet of water under the whole island.
                if (colors[a].R == 255 && colors[b].R == 255 && colors[c].R == 255 && colors[d].R == 255) continue;
                if (UnderDryLand(colors[a].G, colors[b].G, colors[c].G, colors[d].G)) continue;
                // (b - a) x (c - a) points up: the face is seen from above.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        mesh.TriangleCount = k / 3;
        Raylib.UploadMesh(ref mesh, false);
        _mesh = mesh;
        _hasMesh = true;
        VertexCount = side * side;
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

    internal void Draw(float time)
    {
        if (!Visible || !_hasMesh) return;
        _shader.SetFloat(_time, time);
        _shader.SetVec4(_deep, DeepColor);
        _shader.SetVec4(_shallow, ShallowColor);
        _shader.SetFloat(_shelf, MathF.Max(0.1f, ShelfWidth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Center)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_hasMesh) Raylib.UnloadMesh(_mesh);
        _hasMesh = false;
        _material.Shader = default;
        Raylib.UnloadMaterial(_material);
    }
}
