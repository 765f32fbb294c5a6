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
    private readonly int _time, _deep, _shallow;
    private Mesh _mesh;
    private Material _material;
    private bool _hasMesh;

    internal WaterRenderer(LitShader shader)
    {
        _shader = shader;
        _time = shader.Location("time");
        _deep = shader.Location("deepColor");
        _shallow = shader.Location("shallowColor");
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

    /// <summary>
    /// Builds the grid: <paramref name="size"/> metres square, <paramref name="cells"/> cells a
    /// side. <paramref name="shallowness"/> gives 0 (open sea) to 1 (shore) at a world x, z, and
    /// cells that read 1 at every corner are left out as dry land; leave it out for open water everywhere.
    /// </summary>
    public void Build(float size, int cells, Func<float, float, float>? shallowness = null)
    {
        cells = Math.Clamp(cells, 1, 250);
        if (_hasMesh) Raylib.UnloadMesh(_mesh);
        int side = cells + 1;
        var mesh = MeshMemory.Allocate(side * side, cells * cells * 2);
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Color> colors = mesh.ColorsAs<Color>();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        float half = size / 2, step = size / cells;
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                int i = z * side + x;
                var p = new Vector3(-half + x * step, 0, -half + z * step);
                positions[i] = p;
                normals[i] = Vector3.UnitY;
                float s = shallowness is null ? 0 : Math.Clamp(shallowness(Center.X + p.X, Center.Z + p.Z), 0, 1);
                colors[i] = new Color((byte)(s * 255), (byte)0, (byte)0, (byte)255);
            }
        }
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                ushort a = (ushort)(z * side + x), b = (ushort)(a + 1), c = (ushort)(a + side), d = (ushort)(c + 1);
                // Cells that are dry land at all four corners lie under the ground: leave them out
                // rather than rasterise a hidden sheet of water under the whole island.
                if (colors[a].R == 255 && colors[b].R == 255 && colors[c].R == 255 && colors[d].R == 255) continue;
                // (b - a) x (c - a) points up: the face is seen from above.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        mesh.TriangleCount = k / 3;
        Raylib.UploadMesh(ref mesh, false);
        _mesh = mesh;
        _hasMesh = true;
    }

    internal void Draw(float time)
    {
        if (!Visible || !_hasMesh) return;
        _shader.SetFloat(_time, time);
        _shader.SetVec4(_deep, DeepColor);
        _shader.SetVec4(_shallow, ShallowColor);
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
