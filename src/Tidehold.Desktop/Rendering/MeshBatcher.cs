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
/// a crowd of differently tinted figures costs a draw per body part, not per figure. Every copy a pass will draw
/// (the sun's layers, the view) is laid out in one buffer that goes to the GPU once a frame; the draws only point
/// into it. Arrays are kept between frames.
/// <para>
/// Each batch also remembers its copies from the frame before. A batch whose copies have not changed for
/// a while has settled: the sun's map keeps it in its still layer, drawn only now and then, while the
/// batches that move are drawn into it every frame. A settled batch that moves again waits longer before
/// it counts as settled the next time, so something that stops and starts does not redraw the still layer
/// every time it stops.
/// </para>
/// </summary>
public sealed unsafe class MeshBatcher : IDisposable
{
    private const int GlFloat = 0x1406;

    // Opaque copies of a mesh share a batch by how they are lit and whether they cast shadows; see-through ones by material.
    private readonly record struct BatchKey(PMesh Mesh, PMaterial? SeeThrough, FigurePart Part, bool Unlit, bool CastsShadows);

    /// <summary>A run of copies in the frame's buffer.</summary>
    private record struct Range(int Start, int Count);

    private sealed class Batch(BatchKey key)
    {
        public readonly PMesh Mesh = key.Mesh;
        // The material of a see-through batch (its alpha is the draw's); null for opaque ones.
        public readonly PMaterial? SeeThrough = key.SeeThrough;
        public readonly FigurePart Part = key.Part;
        public readonly bool Unlit = key.Unlit;
        public readonly bool CastsShadow = key.SeeThrough is null && !key.Unlit && key.CastsShadows;
        // Every copy queued this frame (packed, see Pack), and each one's bounding sphere.
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public Vector4[] Spheres = new Vector4[8];
        public int Count;
        // Where this frame's passes find its copies: in view, into the sun's moving layer, into its still layer.
        public Range InView, Moving, Still;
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
    private readonly InstancedProgram _depth;
    private LitPrograms _programs;
    // This frame's copies, in the order the passes' ranges were laid out, and the buffer they went up in.
    private Matrix4x4[] _staged = new Matrix4x4[1024];
    private int _stagedCount;
    private uint _stagedBuffer;
    private uint _currentProgram;
    private Matrix4x4 _viewProjection;
    private int _frame;
    private Frustum? _view;
    private readonly PMaterial _silhouette = new("Silhouette", new Tidehold.Platform.Color(0.45f, 0.78f, 1f, 0.55f)) { Unlit = true };

    internal MeshBatcher(GpuMeshCache cache, LitPrograms programs, InstancedProgram depth)
    {
        _cache = cache;
        _programs = programs;
        _depth = depth;
    }

    /// <summary>Whether the character shows as a silhouette where scenery covers it this frame (while its head is hidden).</summary>
    public bool ShowFigureThrough { get; set; } = true;

    /// <summary>Metres something must stand in front of the character for its silhouette to show there.</summary>
    public float SilhouetteClearance { get; set; } = 0.35f;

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
    /// A <see cref="FigurePart.Figure"/> (the player's character) also shows as a silhouette where scenery covers it;
    /// its <see cref="FigurePart.Load"/> does not count as scenery there.
    /// </summary>
    public void Add(PMesh mesh, PMaterial material, in Matrix4x4 world, FigurePart part = FigurePart.None)
    {
        var key = new BatchKey(mesh, material.Color.A < 0.999f ? material : null, part, material.Unlit, material.CastsShadows);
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
    /// A copy as the lit shader takes it: the placement (System.Numerics order, whose rows the shader reads as the
    /// columns of its own matrix) with the material's colour and glow in the column an affine placement keeps at
    /// (0, 0, 0, 1).
    /// </summary>
    internal static Matrix4x4 Pack(in Matrix4x4 world, PMaterial material)
    {
        Matrix4x4 m = world;
        m.M14 = material.Color.R;
        m.M24 = material.Color.G;
        m.M34 = material.Color.B;
        m.M44 = 1f + material.Emission;
        return m;
    }

    /// <summary>The placement of a copy made by <see cref="Pack"/>.</summary>
    internal static Matrix4x4 Unpack(in Matrix4x4 packed)
    {
        Matrix4x4 world = packed;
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
        MovingBatches = 0;
        MovingCopies = 0;
        Culled = 0;
    }

    /// <summary>
    /// After the frame's copies are queued: which batches stood still since the frame before. Returns whether the
    /// sun's still layer no longer matches the scene (a batch in it moved, went, or stopped casting), whether it could
    /// take batches that have settled since it was drawn, and whether anything casts a shadow at all.
    /// </summary>
    internal (bool Stale, bool Settled, bool Casters) Prepare()
    {
        bool stale = false, settled = false, casters = false;
        foreach (Batch batch in _active)
        {
            bool same = batch.History.Observe(batch.Transforms.AsSpan(0, batch.Count));
            bool caster = batch.CastsShadow;
            casters |= caster;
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
        return (stale, settled, casters);
    }

    /// <summary>
    /// Lays out the copies every pass of this frame draws and sends them to the GPU in one go: with
    /// <paramref name="newStillLayer"/> every copy of the settled casters (which become the still layer's batches);
    /// with a <paramref name="map"/> the other casters' copies that reach its square (each one's place noted in it);
    /// and the copies in <paramref name="view"/> (null: all).
    /// </summary>
    internal void Stage(Frustum? view, ShadowMap? map, bool newStillLayer)
    {
        _view = view;
        _stagedCount = 0;
        if (map is not null && newStillLayer)
        {
            foreach (Batch batch in _inStillLayer) batch.InStillLayer = false;
            _inStillLayer.Clear();
            foreach (Batch batch in _active)
            {
                batch.Still = default;
                if (!batch.CastsShadow || !batch.History.Settled) continue;
                batch.InStillLayer = true;
                _inStillLayer.Add(batch);
                batch.Still = new Range(_stagedCount, batch.Count);
                StageCopies(batch.Transforms.AsSpan(0, batch.Count));
            }
        }
        map?.StartCovering();
        foreach (Batch batch in _active)
        {
            batch.Moving = new Range(_stagedCount, 0);
            if (map is null || batch.InStillLayer || !batch.CastsShadow) continue;
            MovingBatches++;
            for (int i = 0; i < batch.Count; i++)
            {
                if (!map.Reaches(batch.Spheres[i])) continue;
                map.Cover(batch.Spheres[i]);
                StageCopy(batch.Transforms[i]);
            }
            batch.Moving.Count = _stagedCount - batch.Moving.Start;
            MovingCopies += batch.Moving.Count;
        }
        foreach (Batch batch in _active)
        {
            batch.InView = new Range(_stagedCount, 0);
            batch.Extent = 0;
            for (int i = 0; i < batch.Count; i++)
            {
                Vector4 s = batch.Spheres[i];
                batch.Extent = MathF.Max(batch.Extent, s.W);
                if (view is Frustum frustum && !frustum.Intersects(new Vector3(s.X, s.Y, s.Z), s.W))
                {
                    Culled++;
                    continue;
                }
                StageCopy(batch.Transforms[i]);
            }
            batch.InView.Count = _stagedCount - batch.InView.Start;
        }
        if (_stagedBuffer != 0) Rlgl.UnloadVertexBuffer(_stagedBuffer);
        _stagedBuffer = 0;
        // A fresh buffer each frame: the renderer never waits for the last frame to be done with the old one.
        if (_stagedCount > 0)
        {
            fixed (Matrix4x4* copies = _staged) _stagedBuffer = Rlgl.LoadVertexBuffer(copies, _stagedCount * sizeof(Matrix4x4), false);
        }
    }

    private void StageCopy(in Matrix4x4 copy)
    {
        if (_stagedCount == _staged.Length) Array.Resize(ref _staged, _staged.Length * 2);
        _staged[_stagedCount++] = copy;
    }

    private void StageCopies(ReadOnlySpan<Matrix4x4> copies)
    {
        if (_stagedCount + copies.Length > _staged.Length) Array.Resize(ref _staged, Math.Max(_staged.Length * 2, _stagedCount + copies.Length));
        copies.CopyTo(_staged.AsSpan(_stagedCount));
        _stagedCount += copies.Length;
    }

    /// <summary>Depth of the still layer's casters, into the bound layer seen from <paramref name="lightViewProjection"/>.</summary>
    internal void DrawStillCasters(in Matrix4x4 lightViewProjection)
    {
        BeginPass(_depth, lightViewProjection);
        foreach (Batch batch in _inStillLayer) ShadowDraws += DrawRange(_depth, batch.Mesh, _stagedBuffer, batch.Still, cullParts: false);
        EndPass();
    }

    /// <summary>Depth of the moving casters staged for the sun's map, into its bound live layer.</summary>
    internal void DrawMovingCasters(in Matrix4x4 lightViewProjection)
    {
        BeginPass(_depth, lightViewProjection);
        foreach (Batch batch in _active)
            if (batch.Moving.Count > 0) ShadowDraws += DrawRange(_depth, batch.Mesh, _stagedBuffer, batch.Moving, cullParts: false);
        EndPass();
    }

    /// <summary>The camera's view and projection (System.Numerics order) the view passes draw with.</summary>
    internal void UseView(in Matrix4x4 viewProjection) => _viewProjection = viewProjection;

    internal void DrawOpaque()
    {
        // Blending opaque surfaces only costs a read of the colour buffer per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _opaque.Clear();
        foreach (Batch batch in _active)
            if (batch.SeeThrough is null && batch.Part == FigurePart.None && batch.InView.Count > 0) _opaque.Add(batch);
        // A software renderer skips the pixels a nearer surface already covers: the big ground goes last.
        _opaque.Sort(s_smallFirst);
        BeginLitPass();
        foreach (Batch batch in _opaque) DrawInView(batch);
        EndPass();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The character, after the rest of the opaque scene: first its silhouette, one flat colour, wherever scenery
    /// stands clearly in front of it (a building, a tree; not the ground its feet are on, nor the load it carries,
    /// which is drawn only after), then the character and its load over it.
    /// </summary>
    internal void DrawFigures()
    {
        bool any = false;
        foreach (Batch batch in _active) any |= batch.Part != FigurePart.None && batch.InView.Count > 0;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        BeginLitPass();
        if (Gl.Available && ShowFigureThrough)
        {
            Rlgl.DisableDepthMask();
            Gl.DepthFunc(Gl.Greater);
            foreach (Batch batch in _active)
                if (batch.Part == FigurePart.Figure) DrawLit(batch.Mesh, _silhouette.Color, unlit: true, copyColors: false, _stagedBuffer, batch.InView, silhouette: true);
            Gl.DepthFunc(Gl.LessEqual);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableColorBlend();
        foreach (Batch batch in _active)
            if (batch.Part != FigurePart.None && batch.SeeThrough is null) DrawInView(batch);
        EndPass();
        Rlgl.EnableColorBlend();
    }

    /// <summary>See-through batches, after the water so they blend over it.</summary>
    internal void DrawTransparent()
    {
        Rlgl.DisableDepthMask();
        BeginLitPass();
        foreach (Batch batch in _active)
            if (batch.SeeThrough is not null) DrawInView(batch);
        EndPass();
        Rlgl.EnableDepthMask();
    }

    internal void Reset()
    {
        foreach (Batch batch in _active) batch.Count = 0;
        _active.Clear();
    }

    /// <summary>Draws copies now in <paramref name="material"/>'s colour, outside the queue (for passes with their own
    /// order, such as blob shadows); the copies' placements as System.Numerics has them.</summary>
    internal void Draw(PMesh mesh, PMaterial material, Matrix4x4[] placements, int count)
    {
        if (count <= 0) return;
        uint buffer;
        fixed (Matrix4x4* copies = placements) buffer = Rlgl.LoadVertexBuffer(copies, count * sizeof(Matrix4x4), false);
        BeginLitPass();
        DrawLit(mesh, material.Color, material.Unlit, copyColors: false, buffer, new Range(0, count));
        EndPass();
        Rlgl.UnloadVertexBuffer(buffer);
    }

    private void DrawInView(Batch batch)
    {
        var color = batch.SeeThrough is PMaterial m ? Tidehold.Platform.Color.White.WithAlpha(m.Color.A) : Tidehold.Platform.Color.White;
        DrawLit(batch.Mesh, color, batch.Unlit, copyColors: true, _stagedBuffer, batch.InView);
    }

    private void BeginLitPass()
    {
        _currentProgram = 0;
        Rlgl.DrawRenderBatchActive();
    }

    private void BeginPass(InstancedProgram program, in Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        _currentProgram = 0;
        Use(program, viewProjection);
    }

    /// <summary>Makes <paramref name="program"/> current with its view and, for a lit one, its shadow map.</summary>
    private void Use(InstancedProgram program, in Matrix4x4 viewProjection)
    {
        if (_currentProgram == program.Id) return;
        _currentProgram = program.Id;
        Rlgl.EnableShader(program.Id);
        // GLSL matrices are column-major: hand over the transpose of the row-vector one.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(viewProjection));
        if (program is LitPrograms { ShadowTexture: not 0 } lit)
        {
            int unit = LitPrograms.ShadowUnit;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(lit.ShadowTexture);
            Rlgl.SetUniform(lit.ShadowSampler, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void EndPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(LitPrograms.ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _currentProgram = 0;
    }

    private void DrawLit(PMesh mesh, Tidehold.Platform.Color color, bool unlit, bool copyColors, uint buffer, Range copies, bool silhouette = false)
    {
        if (copies.Count <= 0) return;
        LitPrograms program = unlit && UnlitPrograms is LitPrograms plain ? plain : _programs;
        Use(program, _viewProjection);
        var rgba = new Vector4(color.R, color.G, color.B, color.A);
        float unlitValue = unlit ? 1f : 0f, tint = copyColors ? 1f : 0f;
        float flat = silhouette ? 1f : 0f, pull = silhouette ? SilhouetteClearance : 0f;
        Rlgl.SetUniform(program.Color, &rgba, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(program.Unlit, &unlitValue, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(program.InstanceTint, &tint, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(program.FlatColor, &flat, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(program.PullToEye, &pull, (int)ShaderUniformDataType.Float, 1);
        Instances += copies.Count;
        DrawRange(program, mesh, buffer, copies, cullParts: copies.Count == 1);
    }

    /// <summary>Draws a run of copies from <paramref name="buffer"/> with the current program; a single copy of a mesh
    /// split by area draws only the pieces in view. Returns the draws issued.</summary>
    private int DrawRange(InstancedProgram program, PMesh mesh, uint buffer, Range copies, bool cullParts)
    {
        if (copies.Count <= 0) return 0;
        GpuMesh gpu = _cache.Get(mesh);
        cullParts &= gpu.Parts.Length > 1 && _view is not null;
        Matrix4x4 world = cullParts ? Unpack(_staged[copies.Start]) : default;
        uint slot = (uint)program.Instance;
        int draws = 0;
        for (int p = 0; p < gpu.Parts.Length; p++)
        {
            if (cullParts)
            {
                var (center, radius) = Frustum.Sphere(gpu.Bounds[p].Min, gpu.Bounds[p].Max, world);
                if (!_view!.Value.Intersects(center, radius)) continue;
            }
            Mesh part = gpu.Parts[p];
            Rlgl.EnableVertexArray(part.VaoId);
            Rlgl.EnableVertexBuffer(buffer);
            // The placement matrix takes four attribute slots, one column each, advancing once a copy.
            for (uint column = 0; column < 4; column++)
            {
                Rlgl.EnableVertexAttribute(slot + column);
                Rlgl.SetVertexAttribute(slot + column, 4, GlFloat, false, sizeof(Matrix4x4), copies.Start * sizeof(Matrix4x4) + (int)column * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(slot + column, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, copies.Count);
            Vertices += part.VertexCount * copies.Count;
            DrawCalls++;
            draws++;
        }
        return draws;
    }

    public void Dispose()
    {
        if (_stagedBuffer != 0) Rlgl.UnloadVertexBuffer(_stagedBuffer);
        _stagedBuffer = 0;
    }
}
