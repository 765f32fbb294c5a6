using System.Numerics;
using Raylib_cs;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Collects this frame's mesh draws and issues one call per mesh + material: a plain draw for a
/// single copy, an instanced draw for several. Opaque batches go first, then see-through ones
/// (material alpha below 1) without depth writes. Arrays are kept between frames.
/// </summary>
public sealed unsafe class MeshBatcher
{
    private sealed class Batch(PMesh mesh, PMaterial material, bool figure)
    {
        public readonly PMesh Mesh = mesh;
        public readonly PMaterial Material = material;
        public readonly bool Figure = figure;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
    }

    private readonly Dictionary<(PMesh, PMaterial, bool), Batch> _batches = [];
    private readonly List<Batch> _active = [];
    private readonly GpuMeshCache _cache;
    private readonly LitShader _lit;
    private readonly LitShader _instanced;
    private readonly int _litUnlit, _litEmission, _instUnlit, _instEmission;
    private Material _litMaterial;
    private Material _instancedMaterial;
    private Material _depthMaterial;
    private Material _depthInstancedMaterial;
    private readonly PMaterial _silhouette = new("Silhouette", new Tidehold.Platform.Color(0.45f, 0.78f, 1f, 0.55f)) { Unlit = true };

    internal MeshBatcher(GpuMeshCache cache, LitShader lit, LitShader instanced, Shader depth, Shader depthInstanced)
    {
        _cache = cache;
        _lit = lit;
        _instanced = instanced;
        _litUnlit = lit.Location("unlit");
        _litEmission = lit.Location("emission");
        _instUnlit = instanced.Location("unlit");
        _instEmission = instanced.Location("emission");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = lit.Shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = instanced.Shader;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;
        _depthInstancedMaterial = Raylib.LoadMaterialDefault();
        _depthInstancedMaterial.Shader = depthInstanced;
    }

    /// <summary>Colour the character shows in where something stands between it and the camera.</summary>
    public Tidehold.Platform.Color SilhouetteColor
    {
        get => _silhouette.Color;
        set => _silhouette.Color = value;
    }

    /// <summary>Metres added to each copy's bounds for the view test, so things just outside the view still cast their shadows into it.</summary>
    public float CullMargin { get; set; }

    /// <summary>The depth map the lit shaders compare against (null: none this frame).</summary>
    internal void UseShadowMap(Texture2D? map)
    {
        Texture2D texture = map ?? default;
        _litMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = texture;
        _instancedMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = texture;
    }

    /// <summary>Draws issued this frame (for the stats overlay).</summary>
    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }
    public int Vertices { get; private set; }
    public int ShadowDraws { get; private set; }

    /// <summary>The view volume copies are tested against; null draws everything.</summary>
    internal Frustum? Frustum { get; set; }

    /// <summary>Copies skipped this frame for lying outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Queues one copy of <paramref name="mesh"/> at <paramref name="world"/> (System.Numerics order, row vectors).
    /// A <paramref name="figure"/> (the player's character) also shows as a silhouette where something covers it.
    /// </summary>
    public void Add(PMesh mesh, PMaterial material, in Matrix4x4 world, bool figure = false)
    {
        if (Frustum is Frustum frustum)
        {
            var (center, radius) = Rendering.Frustum.Sphere(mesh.Bounds.Min, mesh.Bounds.Max, world);
            if (!frustum.Intersects(center, radius + CullMargin))
            {
                Culled++;
                return;
            }
        }
        if (!_batches.TryGetValue((mesh, material, figure), out Batch? batch))
        {
            batch = new Batch(mesh, material, figure);
            _batches.Add((mesh, material, figure), batch);
        }
        if (batch.Count == 0) _active.Add(batch);
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        // raylib wants column-vector matrices, the transpose of System.Numerics'.
        batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
    }

    /// <summary>Forgets batches of meshes or materials no longer in use (their arrays included).</summary>
    public void Clear()
    {
        _batches.Clear();
        _active.Clear();
    }

    internal void BeginFrame(Frustum? frustum)
    {
        DrawCalls = 0;
        Instances = 0;
        Vertices = 0;
        ShadowDraws = 0;
        Culled = 0;
        Frustum = frustum;
    }

    internal void DrawOpaque()
    {
        // Blending opaque surfaces only costs a read of the colour buffer per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (Batch batch in _active)
            if (batch.Material.Color.A >= 0.999f && !batch.Figure) Draw(batch);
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
        foreach (Batch batch in _active) any |= batch.Figure;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        if (Gl.Available)
        {
            Rlgl.DisableDepthMask();
            Gl.DepthFunc(Gl.Greater);
            foreach (Batch batch in _active)
                if (batch.Figure) Draw(batch.Mesh, _silhouette, batch.Transforms, batch.Count);
            Rlgl.DrawRenderBatchActive();
            Gl.DepthFunc(Gl.LessEqual);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableColorBlend();
        foreach (Batch batch in _active)
            if (batch.Figure && batch.Material.Color.A >= 0.999f) Draw(batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Depth of every opaque, lit copy that casts a shadow, into the bound shadow map.</summary>
    internal void DrawShadowCasters()
    {
        foreach (Batch batch in _active)
        {
            PMaterial m = batch.Material;
            if (m.Color.A < 0.999f || m.Unlit || !m.CastsShadows) continue;
            GpuMesh gpu = _cache.Get(batch.Mesh);
            ShadowDraws += gpu.Parts.Length;
            if (batch.Count == 1)
            {
                foreach (Mesh part in gpu.Parts) Raylib.DrawMesh(part, _depthMaterial, batch.Transforms[0]);
                continue;
            }
            fixed (Matrix4x4* transforms = batch.Transforms)
            {
                foreach (Mesh part in gpu.Parts) Raylib.DrawMeshInstanced(part, _depthInstancedMaterial, transforms, batch.Count);
            }
        }
    }

    /// <summary>See-through batches, after the water so they blend over it.</summary>
    internal void DrawTransparent()
    {
        Rlgl.DisableDepthMask();
        foreach (Batch batch in _active)
            if (batch.Material.Color.A < 0.999f) Draw(batch);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    internal void Reset()
    {
        foreach (Batch batch in _active) batch.Count = 0;
        _active.Clear();
    }

    private void Draw(Batch batch) => Draw(batch.Mesh, batch.Material, batch.Transforms, batch.Count);

    /// <summary>Draws copies now, outside the queue (for passes with their own order, such as shadows).</summary>
    internal void Draw(PMesh mesh, PMaterial material, Matrix4x4[] columnTransforms, int count)
    {
        if (count <= 0) return;
        GpuMesh gpu = _cache.Get(mesh);
        Raylib_cs.Color tint = ColorConvert.ToRaylib(material.Color);
        float unlit = material.Unlit ? 1f : 0f;
        Instances += count;
        Vertices += mesh.Positions.Length * count;
        if (count == 1)
        {
            _lit.SetFloat(_litUnlit, unlit);
            _lit.SetFloat(_litEmission, material.Emission);
            _litMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
            foreach (Mesh part in gpu.Parts)
            {
                Raylib.DrawMesh(part, _litMaterial, columnTransforms[0]);
                DrawCalls++;
            }
            return;
        }

        _instanced.SetFloat(_instUnlit, unlit);
        _instanced.SetFloat(_instEmission, material.Emission);
        _instancedMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
        fixed (Matrix4x4* transforms = columnTransforms)
        {
            foreach (Mesh part in gpu.Parts)
            {
                Raylib.DrawMeshInstanced(part, _instancedMaterial, transforms, count);
                DrawCalls++;
            }
        }
    }

    internal void Unload()
    {
        // The shaders belong to the renderer: detach them so unloading the materials keeps them.
        _litMaterial.Shader = default;
        _instancedMaterial.Shader = default;
        _depthMaterial.Shader = default;
        _depthInstancedMaterial.Shader = default;
        // The shadow map belongs to the renderer too.
        UseShadowMap(null);
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_instancedMaterial);
        Raylib.UnloadMaterial(_depthMaterial);
        Raylib.UnloadMaterial(_depthInstancedMaterial);
    }
}
