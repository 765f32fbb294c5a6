using System.Numerics;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Game;

/// <summary>Queues the engine's 3D components for the renderer: meshes, water, shadows, world labels,
/// world images, lines and particles. Reads state only.</summary>
internal sealed class WorldDrawer(Engine engine, Drawables drawables) : IDisposable
{
    private readonly PMesh _disc = new MeshBuilder().AddCylinder(new Vector3(0, -0.005f, 0), new Vector3(0, 0.005f, 0), 0.5f, PColor.White, 32).Build("ImageDisc");
    private const int RingSegments = 40;
    private readonly PMesh _ring = new MeshBuilder().AddRing(Vector3.Zero, 0.42f, 0.5f, PColor.White, RingSegments).Build("ImageRing");
    // Partly filled rings, by segment count, made on first use from the full ring's triangles.
    private readonly PMesh?[] _ringArcs = new PMesh?[RingSegments];
    // Turns the full ring's last segments (ending at +x) round to end at the top, so fills grow clockwise from there.
    private static readonly Matrix4x4 s_arcStart = Matrix4x4.CreateRotationY(-MathF.PI / 2);
    // By the colour as drawn, 8 bits a channel: an image fading in or out needs at most 256 materials (and the renderer
    // as many batches), where one a distinct float colour took a new one nearly every frame, kept for good.
    private readonly Dictionary<uint, PMaterial> _imageMaterials = [];
    private Vector2 _waterSize, _shoreHalfSize;
    private Func<float, float, float>? _shoreDistance;
    private WaterSurface? _water;
    // The scene being built behind this one, and how many of its objects have had their meshes queued for upload.
    private IReadOnlyList<SceneObject>? _building;
    private int _buildingSeen;
    private readonly List<MeshRenderer> _renderers = [];

    public void Draw(WorldRenderer world)
    {
        PreloadBuilding(world);
        DrawWater(world);
        var figures = drawables.ShowThrough;
        var figure = figures.Count > 0 ? figures[0] : null;
        var meshes = drawables.Meshes;
        world.Batcher.ShowFigureThrough = figure != null && figure.HeadHiddenFrom(world.Camera.Position, meshes);
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var mesh = r.Mesh;
            var material = r.EffectiveMaterial;
            if (mesh is null || material is null) continue;
            var t = r.Transform;
            var part = figure == null || !t.IsChildOf(figure.Transform) ? FigurePart.None : figure.Covers(t) ? FigurePart.Figure : FigurePart.Load;
            world.Draw(mesh, material, t.LocalToWorld, part);
        }
        var shadows = drawables.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            float strength = s.Strength;
            if (strength > 0) world.Blobs.Add(s.GroundPoint, s.Radius * MathF.Abs(s.Transform.LossyScale.X), strength);
        }
        var labels = drawables.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Space != TextSpace.World || l.Text.Length == 0) continue;
            world.Labels.Add(l.Text, l.WorldPosition, l.ScaledSize, ColorConvert.ToRaylib(l.Color));
        }
        var images = drawables.WorldImages;
        for (int i = 0; i < images.Count; i++) DrawWorldImage(world, images[i]);
        var lines = drawables.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.LineWidth > 0) world.Lines.Add(line.WorldStart, line.WorldEnd, line.LineWidth, ColorConvert.ToRaylib(line.LineColor));
        }
        var emitters = drawables.Particles;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            var particles = e.Particles;
            for (int p = 0; p < particles.Length; p++)
                world.Billboards.Add(particles[p].Position, e.SizeOf(particles[p]), ColorConvert.ToRaylib(ParticleEmitter.ColorOf(particles[p])), e.Flat);
        }
    }

    /// <summary>Queues the meshes of a scene being built in steps for upload a few a frame, while the current scene
    /// shows: the frame it comes alive in then draws them without uploading them all.</summary>
    private void PreloadBuilding(WorldRenderer world)
    {
        var building = engine.Scenes.Building;
        if (!ReferenceEquals(building, _building))
        {
            _building = building;
            _buildingSeen = 0;
        }
        for (; _buildingSeen < building.Count; _buildingSeen++)
        {
            var o = building[_buildingSeen];
            if (o.IsDestroyed) continue;
            _renderers.Clear();
            // Hidden parts too: what the scene shows in its first frames would otherwise upload then.
            o.GetComponentsInChildren(_renderers, includeHidden: true);
            foreach (var r in _renderers)
                if (r.Mesh is PMesh mesh) world.Meshes.Preload(mesh);
        }
        _renderers.Clear();
    }

    private void DrawWater(WorldRenderer world)
    {
        if (_water == null) _water = engine.FindFirst<WaterSurface>();
        var water = _water;
        if (water == null)
        {
            world.Water.Visible = false;
            return;
        }
        world.Water.Visible = true;
        world.Water.Center = water.Transform.Position;
        if (water.Size != _waterSize || water.ShoreHalfSize != _shoreHalfSize || water.ShoreDistance != _shoreDistance)
        {
            _waterSize = water.Size;
            _shoreHalfSize = water.ShoreHalfSize;
            _shoreDistance = water.ShoreDistance;
            world.Water.ShelfWidth = water.ShelfWidth;
            // Fine cells over the shore and the sea in view, coarse ones out to the horizon.
            float shore = MathF.Max(water.ShoreHalfSize.X, water.ShoreHalfSize.Y);
            world.Water.Build(MathF.Max(water.Size.X, water.Size.Y), shore + water.ShelfWidth + 10f, 1.25f, shoreDistance: water.ShoreDistance);
        }
    }

    /// <summary>A flat picture in its transform's x-y plane: a ring for "ring" sprites, else a disc.</summary>
    private void DrawWorldImage(WorldRenderer world, Image image)
    {
        if (image.Color.A <= 0.01f || image.FillAmount <= 0f) return;
        var mesh = image.Sprite?.Name == "ring" ? _ring : _disc;
        var local = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateScale(image.Size.X, image.Size.Y, 1f);
        if (ReferenceEquals(mesh, _ring) && image.Fill == ImageFill.Radial && image.FillAmount < 1f)
        {
            mesh = RingArc((int)MathF.Ceiling(image.FillAmount * RingSegments));
            local = s_arcStart * local;
        }
        world.Draw(mesh, MaterialFor(image.Color), local * image.Transform.LocalToWorld);
    }

    private PMesh RingArc(int segments)
    {
        segments = Math.Clamp(segments, 1, RingSegments);
        ref var arc = ref _ringArcs[segments - 1];
        if (arc is null)
        {
            int perSegment = _ring.Indices.Length / RingSegments;
            var indices = _ring.Indices[^(segments * perSegment)..];
            arc = new PMesh("ImageRing" + segments.ToString(System.Globalization.CultureInfo.InvariantCulture), _ring.Positions, _ring.Normals, _ring.Colors, indices);
        }
        return arc;
    }

    private PMaterial MaterialFor(PColor color)
    {
        Raylib_cs.Color shown = ColorConvert.ToRaylib(color);
        uint key = shown.R | (uint)shown.G << 8 | (uint)shown.B << 16 | (uint)shown.A << 24;
        if (!_imageMaterials.TryGetValue(key, out var m))
        {
            m = new PMaterial("WorldImage", ColorConvert.ToPlatform(shown)) { Unlit = true };
            _imageMaterials[key] = m;
        }
        return m;
    }

    public void Dispose() => _imageMaterials.Clear();
}
