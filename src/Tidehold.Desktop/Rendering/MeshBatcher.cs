using System.Numerics;
using Raylib_cs;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Collects this frame's mesh draws and issues one instanced call per mesh for every opaque copy of it, whatever
/// its material's colour (each copy carries its colour and glow; only unlit or shadowless materials and the
/// character's figure are kept apart), and one per mesh + material for see-through ones (material alpha below
/// 1), drawn after without depth writes. A software renderer pays for every draw on its one submitting thread, so
/// a crowd of differently tinted figures costs a draw per body part, not per figure. Arrays are kept between frames.
/// <para>
/// Each batch also remembers its copies from the frame before. A batch whose copies have not changed for
/// a while has settled: the sun's map keeps it in its still layer, drawn only now and then, while the
/// batches that move are drawn into it every frame. A settled batch that moves again waits longer before
/// it counts as settled the next time, so something that stops and starts does not redraw the still layer
/// every time it stops.
/// </para>
/// </summary>
public sealed unsafe class MeshBatcher
{
    // Opaque copies of a mesh share a batch by how they are lit and whether they cast shadows; see-through ones by material.
    private readonly record struct BatchKey(PMesh Mesh, PMaterial? SeeThrough, bool Figure, bool Unlit, bool CastsShadows);

    private sealed class Batch(BatchKey key)
    {
        public readonly PMesh Mesh = key.Mesh;
        // The material of a see-through batch (its alpha is the draw's); null for opaque ones.
        public readonly PMaterial? SeeThrough = key.SeeThrough;
        public readonly bool Figure = key.Figure;
        public readonly bool Unlit = key.Unlit;
        public readonly bool CastsShadow = key.SeeThrough is null && !key.Unlit && key.CastsShadows;
        // Every copy queued this frame (column order for raylib), and each one's bounding sphere.
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public Vector4[] Spheres = new Vector4[8];
        public int Count;
        // The copies in the camera's view, when some are not; else the draws use Transforms.
        public Matrix4x4[] Visible = [];
        public int VisibleCount;
        public bool AllVisible;
        // Whether the copies stand still, from frame to frame.
        public readonly CopyHistory History = new();
        public int QueuedFrame = -1;
        public bool InStillLayer;
        // The largest copy's radius: small things are drawn first, so the ground under them is never shaded.
        public float Extent;
    }

    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly List<Batch> _active = [];
    private readonly List<Batch> _opaque = [];
    private static readonly Comparison<Batch> s_smallFirst = static (a, b) => a.Extent.CompareTo(b.Extent);
    // The batches the sun's still layer was last drawn with.
    private readonly List<Batch> _inStillLayer = [];
    private readonly GpuMeshCache _cache;
    private LitPrograms _programs;
    private Material _depthInstancedMaterial;
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private int _frame;
    private Frustum? _view;
    private readonly PMaterial _silhouette = new("Silhouette", new Tidehold.Platform.Color(0.45f, 0.78f, 1f, 0.55f)) { Unlit = true };

    internal MeshBatcher(GpuMeshCache cache, LitPrograms programs, Shader depthInstanced)
    {
        _cache = cache;
        _programs = programs;
        _depthInstancedMaterial = Raylib.LoadMaterialDefault();
        _depthInstancedMaterial.Shader = depthInstanced;
    }

    /// <summary>Colour the character shows in where something stands between it and the camera.</summary>
    public Tidehold.Platform.Color SilhouetteColor
    {
        get => _silhouette.Color;
        set => _silhouette.Color = value;
    }

    /// <summary>The lit shaders draws go through (they change with the shadow quality).</summary>
    internal LitPrograms Programs
    {
        get => _programs;
        set => _programs = value;
    }

    /// <summary>The shaders for unlit materials: without shadow lookups, which they would only multiply by nothing.</summary>
    internal LitPrograms? UnlitPrograms { get; set; }

    /// <summary>Draws issued this frame (for the stats overlay).</summary>
    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }
    public int Vertices { get; private set; }
    /// <summary>Draws into the sun's map this frame (still layer and moving casters).</summary>
    public int ShadowDraws { get; private set; }
    /// <summary>Batches and copies drawn into the sun's map this frame as moving.</summary>
    public int MovingBatches { get; private set; }
    public int MovingCopies { get; private set; }

    /// <summary>Copies skipped this frame for lying outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Queues one copy of <paramref name="mesh"/> at <paramref name="world"/> (System.Numerics order, row vectors).
    /// A <paramref name="figure"/> (the player's character) also shows as a silhouette where something covers it.
    /// </summary>
    public void Add(PMesh mesh, PMaterial material, in Matrix4x4 world, bool figure = false)
    {
        var key = new BatchKey(mesh, material.Color.A < 0.999f ? material : null, figure, material.Unlit, material.CastsShadows);
        if (!_batches.TryGetValue(key, out Batch? batch))
        {
            batch = new Batch(key);
            _batches.Add(key, batch);
        }
        if (batch.Count == 0)
        {
            _active.Add(batch);
            // Missing from the frame before: whatever it had then says nothing about now.
            if (batch.QueuedFrame != _frame - 1) batch.History.Forget();
            batch.QueuedFrame = _frame;
        }
        if (batch.Count == batch.Transforms.Length)
        {
            Array.Resize(ref batch.Transforms, batch.Count * 2);
            Array.Resize(ref batch.Spheres, batch.Count * 2);
        }
        var (center, radius) = Frustum.Sphere(mesh.Bounds.Min, mesh.Bounds.Max, world);
        batch.Spheres[batch.Count] = new Vector4(center, radius);
        batch.Transforms[batch.Count++] = Pack(world, material);
    }

    /// <summary>
    /// A copy as the lit shader takes it: the placement in raylib's column-vector order (the transpose of
    /// System.Numerics'), with the material's colour and glow where an affine placement has (0, 0, 0, 1).
    /// </summary>
    internal static Matrix4x4 Pack(in Matrix4x4 world, PMaterial material)
    {
        Matrix4x4 m = Matrix4x4.Transpose(world);
        m.M41 = material.Color.R;
        m.M42 = material.Color.G;
        m.M43 = material.Color.B;
        m.M44 = 1f + material.Emission;
        return m;
    }

    /// <summary>The System.Numerics placement of a copy made by <see cref="Pack"/>.</summary>
    internal static Matrix4x4 Unpack(in Matrix4x4 packed)
    {
        Matrix4x4 world = Matrix4x4.Transpose(packed);
        world.M14 = 0;
        world.M24 = 0;
        world.M34 = 0;
        world.M44 = 1;
        return world;
    }

    /// <summary>Forgets batches of meshes or materials no longer in use (their arrays included).</summary>
    public void Clear()
    {
        _batches.Clear();
        _active.Clear();
        _inStillLayer.Clear();
    }

    internal void BeginFrame()
    {
        _frame++;
        DrawCalls = 0;
        Instances = 0;
        Vertices = 0;
        ShadowDraws = 0;
        Culled = 0;
    }

    /// <summary>
    /// After the frame's copies are queued: finds the copies in <paramref name="view"/> (null: all), and which batches
    /// stood still since the frame before. Returns whether the sun's still layer no longer matches the scene (a batch
    /// in it moved, went, or stopped casting) or could take batches that have settled since it was drawn.
    /// </summary>
    internal (bool Stale, bool Settled) Prepare(Frustum? view)
    {
        bool stale = false, settled = false;
        _view = view;
        foreach (Batch batch in _active)
        {
            CullToView(batch, view);
            bool same = batch.History.Observe(batch.Transforms.AsSpan(0, batch.Count));
            bool caster = batch.CastsShadow;
            if (batch.InStillLayer && (!same || !caster))
            {
                stale = true;
                batch.History.Unsettle();
            }
            else if (!batch.InStillLayer && caster && batch.History.Settled)
            {
                settled = true;
            }
        }
        foreach (Batch batch in _inStillLayer)
        {
            if (batch.QueuedFrame == _frame) continue;
            stale = true;
            batch.History.Unsettle();
        }
        return (stale, settled);
    }

    private void CullToView(Batch batch, Frustum? view)
    {
        batch.AllVisible = true;
        batch.VisibleCount = batch.Count;
        batch.Extent = 0;
        for (int i = 0; i < batch.Count; i++) batch.Extent = MathF.Max(batch.Extent, batch.Spheres[i].W);
        if (view is not Frustum frustum) return;
        int visible = 0;
        for (int i = 0; i < batch.Count; i++)
        {
            Vector4 s = batch.Spheres[i];
            if (frustum.Intersects(new Vector3(s.X, s.Y, s.Z), s.W))
            {
                if (!batch.AllVisible) batch.Visible[visible] = batch.Transforms[i];
                visible++;
                continue;
            }
            if (batch.AllVisible)
            {
                // The first copy out of view: the ones before it were all in.
                batch.AllVisible = false;
                if (batch.Visible.Length < batch.Count) batch.Visible = new Matrix4x4[batch.Transforms.Length];
                batch.Transforms.AsSpan(0, visible).CopyTo(batch.Visible);
            }
            Culled++;
        }
        batch.VisibleCount = visible;
    }

    /// <summary>Depth of every settled caster, into the bound still layer; these become the layer's batches.</summary>
    internal void DrawStillCasters()
    {
        foreach (Batch batch in _inStillLayer) batch.InStillLayer = false;
        _inStillLayer.Clear();
        foreach (Batch batch in _active)
        {
            if (!batch.CastsShadow || !batch.History.Settled) continue;
            batch.InStillLayer = true;
            _inStillLayer.Add(batch);
            DrawDepth(batch.Mesh, batch.Transforms, batch.Count);
        }
    }

    /// <summary>Depth of every caster not in the still layer that reaches <paramref name="map"/>'s square, into its
    /// bound live layer, each one's place noted in the map.</summary>
    internal void DrawMovingCasters(ShadowMap map)
    {
        MovingBatches = 0;
        MovingCopies = 0;
        foreach (Batch batch in _active)
        {
            if (batch.InStillLayer || !batch.CastsShadow) continue;
            MovingBatches++;
            MovingCopies += batch.Count;
            if (_scratch.Length < batch.Count) _scratch = new Matrix4x4[batch.Transforms.Length];
            int n = 0;
            for (int i = 0; i < batch.Count; i++)
            {
                if (!map.Reaches(batch.Spheres[i])) continue;
                map.Cover(batch.Spheres[i]);
                _scratch[n++] = batch.Transforms[i];
            }
            DrawDepth(batch.Mesh, _scratch, n);
        }
    }

    private void DrawDepth(PMesh mesh, Matrix4x4[] columnTransforms, int count)
    {
        if (count <= 0) return;
        GpuMesh gpu = _cache.Get(mesh);
        ShadowDraws += gpu.Parts.Length;
        fixed (Matrix4x4* transforms = columnTransforms)
        {
            foreach (Mesh part in gpu.Parts) Raylib.DrawMeshInstanced(part, _depthInstancedMaterial, transforms, count);
        }
    }

    internal void DrawOpaque()
    {
        // Blending opaque surfaces only costs a read of the colour buffer per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _opaque.Clear();
        foreach (Batch batch in _active)
            if (batch.SeeThrough is null && !batch.Figure && batch.VisibleCount > 0) _opaque.Add(batch);
        // A software renderer skips the pixels a nearer surface already covers: the big ground goes last.
        _opaque.Sort(s_smallFirst);
        foreach (Batch batch in _opaque) DrawVisible(batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The character, after the rest of the opaque scene: first its silhouette wherever it lies behind
    /// what is already drawn (its load, a building, a tree), then the character itself over it.
    /// </summary>
    internal void DrawFigures()
    {
        bool any = false;
        foreach (Batch batch in _active) any |= batch.Figure && batch.VisibleCount > 0;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        if (Gl.Available)
        {
            Rlgl.DisableDepthMask();
            Gl.DepthFunc(Gl.Greater);
            foreach (Batch batch in _active)
                if (batch.Figure) Draw(batch.Mesh, _silhouette, batch.AllVisible ? batch.Transforms : batch.Visible, batch.VisibleCount);
            Rlgl.DrawRenderBatchActive();
            Gl.DepthFunc(Gl.LessEqual);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableColorBlend();
        foreach (Batch batch in _active)
            if (batch.Figure && batch.SeeThrough is null) DrawVisible(batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>See-through batches, after the water so they blend over it.</summary>
    internal void DrawTransparent()
    {
        Rlgl.DisableDepthMask();
        foreach (Batch batch in _active)
            if (batch.SeeThrough is not null) DrawVisible(batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    internal void Reset()
    {
        foreach (Batch batch in _active) batch.Count = 0;
        _active.Clear();
    }

    private void DrawVisible(Batch batch)
    {
        var color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, batch.SeeThrough is PMaterial m ? ColorConvert.ToRaylib(m.Color).A : (byte)255);
        Draw(batch.Mesh, color, batch.Unlit, copyColors: true, batch.AllVisible ? batch.Transforms : batch.Visible, batch.VisibleCount);
    }

    /// <summary>Draws copies now in <paramref name="material"/>'s colour, outside the queue (for passes with their own
    /// order, such as blob shadows); the copies' placements in raylib's order.</summary>
    internal void Draw(PMesh mesh, PMaterial material, Matrix4x4[] columnTransforms, int count) =>
        Draw(mesh, ColorConvert.ToRaylib(material.Color), material.Unlit, copyColors: false, columnTransforms, count);

    private void Draw(PMesh mesh, Raylib_cs.Color color, bool unlit, bool copyColors, Matrix4x4[] columnTransforms, int count)
    {
        if (count <= 0) return;
        GpuMesh gpu = _cache.Get(mesh);
        LitPrograms programs = unlit && UnlitPrograms is LitPrograms plain ? plain : _programs;
        Material material = programs.For(color, unlit, copyColors);
        Instances += count;
        // A big mesh split by area (an island's ground) draws only the pieces in view.
        bool cullParts = count == 1 && gpu.Parts.Length > 1 && _view is not null;
        Matrix4x4 world = cullParts ? Unpack(columnTransforms[0]) : default;
        fixed (Matrix4x4* transforms = columnTransforms)
        {
            for (int p = 0; p < gpu.Parts.Length; p++)
            {
                if (cullParts)
                {
                    var (center, radius) = Frustum.Sphere(gpu.Bounds[p].Min, gpu.Bounds[p].Max, world);
                    if (!_view!.Value.Intersects(center, radius)) continue;
                }
                Raylib.DrawMeshInstanced(gpu.Parts[p], material, transforms, count);
                Vertices += gpu.Parts[p].VertexCount * count;
                DrawCalls++;
            }
        }
    }

    internal void Unload()
    {
        // The shaders belong to the renderer: detach them so unloading the materials keeps them.
        _depthInstancedMaterial.Shader = default;
        Raylib.UnloadMaterial(_depthInstancedMaterial);
    }
}
