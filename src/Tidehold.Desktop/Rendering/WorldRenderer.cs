using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// The 3D pass. Between <see cref="Begin"/> and <see cref="End"/> callers queue meshes, shadows,
/// lines, particles and labels; <see cref="End"/> draws them in a fixed order: opaque meshes,
/// blob shadows, water, see-through meshes, lines, particles. Labels are drawn afterwards, flat,
/// by <see cref="DrawLabels"/>.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    // rlgl's cull modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly LitShader _water;
    private readonly InstancedProgram _depth;
    // The lit shaders by shadow map taps a pixel: none, low's one, high's four.
    private readonly LitPrograms[] _programs;
    private readonly PipelineWarmUp _warmUp = new();
    private WorldCamera _camera = new();
    private Frustum? _view;
    private float _width = 1280, _height = 720;
    private bool _inPass;
    private bool _stillDrawn;
    private int _frames;
    private readonly EdgeSmoothing _smoothing;
    private bool _smoothingThisFrame;

    public WorldRenderer()
    {
        SoftwareRenderer = Host.GlRenderer.IsSoftware(Host.GlRenderer.Name());
        _water = new LitShader(Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment), "water");
        _depth = new InstancedProgram(Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment), "depth");
        // Made before the first frame: compiling them in one would be a hitch.
        _programs = [new LitPrograms(0), new LitPrograms(TapsFor(ShadowQuality.Low)), new LitPrograms(TapsFor(ShadowQuality.High))];
        _smoothing = new EdgeSmoothing();
        Shadows = new ShadowMap(ShadowMapSize);
        Meshes = new GpuMeshCache();
        Batcher = new MeshBatcher(Meshes, ProgramsFor(0), _depth);
        Water = new WaterRenderer(_water);
        Billboards = new Billboards();
    }

    /// <summary>Texels a side of the sun's shadow map.</summary>
    public const int ShadowMapSize = 2048;

    public Lighting Lighting { get; } = new();
    /// <summary>The sun's shadow map; <see cref="ShadowQuality"/> switches it off.</summary>
    public ShadowMap Shadows { get; }
    /// <summary>The chosen shadow quality (a setting); <see cref="ShadowQuality.Default"/> picks one for the renderer.</summary>
    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.Default;
    /// <summary>The quality drawn: <see cref="ShadowQuality"/> with the default made concrete.</summary>
    public ShadowQuality EffectiveShadowQuality => ShadowQualities.Resolve(ShadowQuality, SoftwareRenderer);
    /// <summary>OpenGL runs on the CPU here (found when the renderer was made).</summary>
    public bool SoftwareRenderer { get; }
    /// <summary>Smooth stair-stepped edges with a filter over the finished 3D picture: for a window drawn without
    /// multisampling (the host turns it on there).</summary>
    public bool SmoothEdges { get; set; }
    /// <summary>Per-pass timing, when switched on (see <see cref="PassTimes"/>).</summary>
    public PassTimes Passes { get; } = new();
    /// <summary>Half the side of the square around the view's centre that gets sun shadows, metres.</summary>
    public float ShadowRadius { get; set; } = 20f;
    /// <summary>Metres the shadow square's centre moves by at a time: the still casters are drawn again only then.
    /// It moves once the view is three quarters of a step off, so the map covers that much more than
    /// <see cref="ShadowRadius"/> all round and the view's square stays in it.</summary>
    public float ShadowStep { get; set; } = 4f;
    /// <summary>The point on the ground the shadow square is centred on (the host sets it from the camera).</summary>
    public Vector3 ShadowFocus { get; set; }
    public GpuMeshCache Meshes { get; }
    /// <summary>Vertices of meshes queued with <see cref="GpuMeshCache.Preload"/> uploaded a frame (at least one mesh):
    /// a few milliseconds' worth on a software renderer.</summary>
    public int PreloadVerticesPerFrame { get; set; } = 8192;
    public MeshBatcher Batcher { get; }
    public WaterRenderer Water { get; }
    public BlobShadows Blobs { get; } = new();
    public VolumetricLines Lines { get; } = new();
    public Billboards Billboards { get; }
    public WorldLabels Labels { get; } = new();
    public WorldCamera Camera => _camera;

    /// <summary>The background behind the scene: the fog colour, so distant things melt into it.</summary>
    public Color SkyColor
    {
        get
        {
            Vector3 f = Lighting.FogColor;
            return new Color((byte)Math.Clamp(f.X * 255, 0, 255), (byte)Math.Clamp(f.Y * 255, 0, 255), (byte)Math.Clamp(f.Z * 255, 0, 255), (byte)255);
        }
    }

    /// <summary>
    /// Meshes list triangles with (b - a) x (c - a) pointing out of the surface; in the left-handed
    /// view these come out clockwise on screen, so the GPU's counter-clockwise faces are the backs.
    /// Off draws both sides of everything.
    /// </summary>
    public bool CullBackFaces { get; set; } = true;

    /// <summary>Skip meshes whose bounds lie wholly outside the camera's view.</summary>
    public bool CullOutsideView { get; set; } = true;

    /// <summary>Seconds for animated surfaces (water); the host advances it with real time.</summary>
    public float Time { get; set; }

    /// <summary>Starts the 3D pass for <paramref name="camera"/> on a screen of the given size.</summary>
    public void Begin(WorldCamera camera, float width, float height)
    {
        if (_inPass) throw new InvalidOperationException("Begin called twice without End");
        _inPass = true;
        _camera = camera;
        _width = MathF.Max(1, width);
        _height = MathF.Max(1, height);
        Meshes.NextFrame();
        Meshes.UploadPreloads(PreloadVerticesPerFrame);
        ShadowFocus = FocusOf(camera);
        _view = CullOutsideView ? new Frustum(camera.ViewProjection(_width / _height)) : null;
        Batcher.UnlitPrograms = ProgramsFor(0);
        Batcher.BeginFrame();

        // Its shader compiles on first use, a few milliseconds on a software renderer: after the others (see
        // PipelineWarmUp), not in the first frame's. A splash in those frames shows little for it to smooth.
        _smoothingThisFrame = SmoothEdges && _frames >= PipelineWarmUp.DoneFrame;

        Vector3 eye = camera.Position;
        foreach (LitPrograms programs in _programs) programs.Apply(Lighting, eye);
        _water.Apply(Lighting, eye);
    }

    /// <summary>Queues one copy of a mesh (world matrix in System.Numerics order).</summary>
    public void Draw(PMesh mesh, PMaterial material, in Matrix4x4 world, FigurePart part = FigurePart.None) => Batcher.Add(mesh, material, world, part);

    public void End()
    {
        if (!_inPass) throw new InvalidOperationException("End called without Begin");
        _warmUp.Queue(this, ShadowFocus);
        _inPass = false;
        Passes.Mark("queue");
        // The window's 2D projection, for the HUD after: EndMode3D brings it back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        DrawShadowMap();
        Passes.Mark("shadow map");
        BeginView();
        Passes.Mark("clear");
        Batcher.DrawOpaque();
        Passes.Mark("opaque");
        Batcher.DrawFigures();
        Blobs.Draw(Batcher);
        Rlgl.DrawRenderBatchActive();
        Passes.Mark("figure, blobs");
        // The sea's shader is the biggest to compile: on the second frame, not in the first's other compiles.
        if (_frames > 0) Water.Draw(Time, _view);
        Passes.Mark("water");
        Batcher.DrawTransparent();
        Batcher.Reset();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();

        Lines.Draw(_camera.Position);
        (Vector3 right, Vector3 up) = _camera.Billboard();
        Billboards.Draw(right, up);
        // Restores raylib's 2D projection and modelview and turns the depth test off.
        Raylib.EndMode3D();
        Passes.Mark("see-through");
        if (_smoothingThisFrame)
        {
            _smoothing.End(_width, _height);
            Passes.Mark("edge filter");
        }
        Passes.Count("draw calls", Batcher.DrawCalls);
        Passes.Count("instances", Batcher.Instances);
        Passes.Count("vertices", Batcher.Vertices);
        Passes.Count("shadow draws", Batcher.ShadowDraws);
        Passes.Count("tiles restored", Shadows.TilesRestored);
        Passes.Count("still layer", _stillDrawn ? 1 : 0);
        Passes.Count("moving batches", Batcher.MovingBatches);
        Passes.Count("moving copies", Batcher.MovingCopies);
        Passes.Count("water chunks", Water.ChunksDrawn);
        _frames++;
    }

    /// <summary>Draws the labels queued this frame; call after <see cref="End"/>, before the HUD. Labels under
    /// one of <paramref name="panels"/> wait for <see cref="DrawLabelsOverHud"/>.</summary>
    public void DrawLabels(HudText text, IReadOnlyList<HudRect>? panels = null) => Labels.Draw(text, _camera, _width, _height, panels);

    /// <summary>The labels that lay under a HUD panel, drawn over it; call after the HUD.</summary>
    public void DrawLabelsOverHud(HudText text) => Labels.DrawOverHud(text);

    /// <summary>Where the shadow square goes: a little beyond the point on the ground (y = 0) the camera looks at.</summary>
    public static Vector3 FocusOf(WorldCamera camera)
    {
        Vector3 forward = camera.Forward;
        float distance = forward.Y < -0.05f ? MathF.Min(-camera.Position.Y / forward.Y, 60f) : 25f;
        Vector3 ground = camera.Position + forward * distance;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() > 1e-6f) ground += Vector3.Normalize(flat) * 2.5f;
        return ground with { Y = 0 };
    }

    /// <summary>Shadow map lookups a pixel for a quality (0: no sun shadows).</summary>
    public static int TapsFor(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Off => 0,
        ShadowQuality.Low => 1,
        _ => 4,
    };

    private LitPrograms ProgramsFor(int taps)
    {
        foreach (LitPrograms programs in _programs)
            if (programs.Taps == taps) return programs;
        return _programs[0];
    }

    private void DrawShadowMap()
    {
        var (stale, settled, casters) = Batcher.Prepare();
        // Without a map to read (none wanted, the driver refused it, nothing casts) the shaders take none at all.
        bool on = EffectiveShadowQuality != ShadowQuality.Off && Shadows.Valid && casters;
        LitPrograms programs = ProgramsFor(on ? TapsFor(EffectiveShadowQuality) : 0);
        Batcher.Programs = programs;
        if (on) Shadows.Aim(Lighting.SunDirection, ShadowFocus, ShadowRadius + ShadowStep * 0.75f, 40f, ShadowStep);
        _stillDrawn = on && (stale || settled || !Shadows.StillIsCurrent);
        Batcher.Stage(_view, on ? Shadows : null, _stillDrawn);
        Batcher.UseView(_camera.ViewProjection(_width / _height));
        if (on)
        {
            Matrix4x4 light = Shadows.View * Shadows.Projection;
            // Back faces into the map: the lit fronts then never shadow themselves.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            if (_stillDrawn)
            {
                Shadows.BeginStill();
                Batcher.DrawStillCasters(light);
                Shadows.EndStill();
            }
            Shadows.BeginMoving();
            Batcher.DrawMovingCasters(light);
            Shadows.EndMoving(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        // About two texels of the map, in metres, off the surface; four taps spread a little over a texel.
        programs.UseShadowMap(on ? Shadows.Texture.Id : 0, Shadows.WorldToShadow, 1.2f / Shadows.Size, 2f * Shadows.TexelMetres);
    }

    /// <summary>
    /// Binds what the view is drawn into, cleared to the sky, with the camera's matrices: after the sun's map, so a
    /// software renderer clears it in the same go as it draws it rather than in a pass of its own, which switching to the
    /// map would close. Through the edge filter that is the filter's picture, and the window is not cleared at all:
    /// the filtered copy covers all of it.
    /// </summary>
    private void BeginView()
    {
        Rlgl.DrawRenderBatchActive();
        // The sky is the clear colour, matched to the fog: every full-screen layer costs fill rate.
        if (_smoothingThisFrame) _smoothing.Begin(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), SkyColor);
        else Raylib.ClearBackground(SkyColor);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // rlgl keeps column-vector matrices: the transpose of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_camera.Projection(_width / _height)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_camera.View));
        Rlgl.EnableDepthTest();
        ApplyCulling();
    }

    private void ApplyCulling()
    {
        if (CullBackFaces)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
    }

    public void Dispose()
    {
        Batcher.Dispose();
        Water.Dispose();
        Billboards.Dispose();
        Meshes.Dispose();
        Shadows.Dispose();
        _depth.Unload();
        foreach (LitPrograms programs in _programs) programs.Dispose();
        _water.Unload();
        _smoothing.Dispose();
    }
}
