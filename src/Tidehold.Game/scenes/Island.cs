using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Ground, sea and scenery shared by the base and the arenas, built from generated meshes.</summary>
public static class Island
{
    /// <summary>Physics layer of walkable ground and scenery.</summary>
    public const int GroundLayer = 0;
    /// <summary>Height of the still sea surface; the island's top lies at 0.</summary>
    public const float SeaLevel = -0.55f;
    /// <summary>Metres the beach runs on under the water past the walkable edge, and how deep it gets there.</summary>
    public const float ShelfWidth = 2.4f, ShelfDepth = 1.5f;
    /// <summary>Metres: the side of the ground's facets.</summary>
    public const float FacetSize = 0.9f;

    private static readonly Material GroundMaterial = new("ground", Color.White) { CastsShadows = false };

    /// <summary>
    /// Lays sand paths on an island built by <see cref="Build(Engine, string, Coast, GroundLook?)"/>: each path is a polyline
    /// of points on the ground (x, z), <paramref name="width"/> metres wide. Replaces the ground's mesh; walking is unchanged.
    /// </summary>
    public static void Paths(SceneObject island, IReadOnlyList<Vector2[]> paths, float width = 2.2f)
    {
        var ground = island.Transform.Find("Ground");
        if (ground == null) return;
        if (ground.SceneObject.GetComponent<IslandGround>() is not { } sheet) return;
        sheet.paths = [.. paths];
        sheet.pathWidth = width;
        // Laid now, not only when the scene comes alive: a host can upload it while the rest is built (a loading screen
        // has usually made it already, see Prepare).
        if (ground.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Mesh = GroundFor(sheet.meshName, sheet.coast, sheet.look, paths, width);
    }

    /// <summary>
    /// Makes (and keeps) the ground mesh an island of this name, coast and look with these paths will ask for, so a
    /// loading screen can do the work on another thread before the scene is built.
    /// </summary>
    public static void Prepare(string name, Coast coast, GroundLook? look, IReadOnlyList<Vector2[]>? paths, float width = 2.2f) =>
        GroundFor(name + "-ground", coast, look ?? GroundLook.Meadow, paths, width);

    private static readonly Mesh FlatPlaceholder = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1f, 0.01f, 1f), Palette.Grass).Build("ground-placeholder");

    // Scenes are built again on every visit; their ground is the same each time.
    private static readonly Dictionary<(string, int), Mesh> s_grounds = [];

    internal static Mesh GroundFor(string name, Coast coast, GroundLook look, IReadOnlyList<Vector2[]>? paths, float width)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(coast.Wobble);
        foreach (var piece in coast.Pieces) hash.Add(piece);
        hash.Add(look);
        if (paths != null)
            foreach (var line in paths)
                foreach (var point in line) hash.Add(point);
        var key = (name, hash.ToHashCode());
        lock (s_grounds)
        {
            if (!s_grounds.TryGetValue(key, out var mesh))
            {
                mesh = GroundMesh(name, coast, paths, width <= 0f ? 2.2f : width, look);
                s_grounds[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>The ground of a square island of side <paramref name="size"/>.</summary>
    public static Mesh GroundMesh(string name, float size, IReadOnlyList<Vector2[]>? paths, float pathWidth = 2.2f) =>
        GroundMesh(name, Coast.Square(size), paths, pathWidth, GroundLook.Meadow);

    /// <summary>
    /// One surface for the whole island, so nothing lies at the same depth twice: grass in a few close
    /// shades in soft patches (on a gentle swell of the look's relief, well inside the shore), sand paths, a
    /// sand beach round the coast that runs on under the water as a sloping shelf. The shelf's rim ends in the sea
    /// floor's colour and no sides go down from it: seen through the deep water it looks like the open sea past it.
    /// </summary>
    public static Mesh GroundMesh(string name, Coast coast, IReadOnlyList<Vector2[]>? paths, float pathWidth, GroundLook look)
    {
        float half = coast.Extent;
        var coords = GridCoordinates(half, FacetSize);
        int n = coords.Length;
        var grid = new Vector3[n * n];
        for (int zi = 0; zi < n; zi++)
        {
            for (int xi = 0; xi < n; xi++)
            {
                float x = coords[xi], z = coords[zi];
                float outside = coast.Distance(x, z);
                float t = Math.Clamp(outside / ShelfWidth, 0f, 1f);
                // Rounded off the edge and down under the water: a beach, not a cliff. Inland, a low swell.
                float y = outside <= 1e-3f ? Swell(x, z, -outside, look.Relief) : -ShelfDepth * t * (2f - t);
                grid[zi * n + xi] = new Vector3(x, y, z);
            }
        }
        // Facets: every triangle has its own corners, one colour (sampled at its middle, nudged a
        // little lighter or darker) and its face normal, the low-poly look of the rest of the scenery.
        // Diagonals alternate like a chequerboard so the facets do not line up in stripes.
        int triangles = (n - 1) * (n - 1) * 2;
        var positions = new List<Vector3>(triangles * 3);
        var normals = new List<Vector3>(triangles * 3);
        var colors = new List<Color>(triangles * 3);
        var indices = new List<int>(triangles * 3);
        void Facet(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            // (p1 - p0) x (p2 - p0) must point up: seen from above.
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            if (face.Y < 0) (p1, p2) = (p2, p1);
            var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            var mid = (p0 + p1 + p2) / 3f;
            var color = Scale(GroundColor(mid.X, mid.Z, coast, paths, pathWidth, look), 0.975f + 0.05f * Hash((int)MathF.Floor(mid.X * 7.3f), (int)MathF.Floor(mid.Z * 7.3f)));
            int i = positions.Count;
            positions.Add(p0);
            positions.Add(p1);
            positions.Add(p2);
            normals.Add(normal);
            normals.Add(normal);
            normals.Add(normal);
            colors.Add(color);
            colors.Add(color);
            colors.Add(color);
            indices.Add(i);
            indices.Add(i + 1);
            indices.Add(i + 2);
        }
        for (int zi = 0; zi < n - 1; zi++)
        {
            for (int xi = 0; xi < n - 1; xi++)
            {
                Vector3 a = grid[zi * n + xi], b = grid[zi * n + xi + 1], c = grid[(zi + 1) * n + xi], d = grid[(zi + 1) * n + xi + 1];
                if (((xi + zi) & 1) == 0)
                {
                    Facet(a, c, b);
                    Facet(b, c, d);
                }
                else
                {
                    Facet(a, c, d);
                    Facet(a, d, b);
                }
            }
        }

        return new Mesh(name, [.. positions], [.. normals], [.. colors], [.. indices]);
    }

    /// <summary>Grid lines along one axis: about <paramref name="step"/> apart on the island, with one exactly on each edge, finer over the shelf.</summary>
    private static float[] GridCoordinates(float half, float step)
    {
        var list = new List<float>();
        int inner = Math.Max(2, (int)MathF.Ceiling(2f * half / step));
        int shelf = 5;
        for (int i = shelf; i >= 1; i--) list.Add(-half - ShelfWidth * i / shelf);
        for (int i = 0; i <= inner; i++) list.Add(-half + 2f * half * i / inner);
        for (int i = 1; i <= shelf; i++) list.Add(half + ShelfWidth * i / shelf);
        return [.. list];
    }

    /// <summary>Metres the ground rises at (x, z), <paramref name="inland"/> metres from the shore: nothing at the
    /// beach, up to <paramref name="relief"/> in soft mounds further in.</summary>
    private static float Swell(float x, float z, float inland, float relief)
    {
        if (relief <= 0f) return 0f;
        float n = Noise(x * 0.16f + 1.3f, z * 0.16f + 8.7f);
        return relief * Smooth(2f, 4.5f, inland) * Smooth(0.35f, 0.85f, n);
    }

    private static Color GroundColor(float x, float z, Coast coast, IReadOnlyList<Vector2[]>? paths, float pathWidth, GroundLook look)
    {
        // Grass: three close shades in large soft patches, with a faint finer mottling.
        float patches = Noise(x * 0.09f + 3.1f, z * 0.09f - 1.7f);
        float mottle = Noise(x * 0.45f - 7.3f, z * 0.45f + 2.9f);
        Color grass = patches < 0.5f
            ? Color.Lerp(look.GrassDark, look.Grass, Smooth(0.25f, 0.5f, patches))
            : Color.Lerp(look.Grass, look.GrassLight, Smooth(0.55f, 0.8f, patches));
        grass = Scale(grass, 0.96f + 0.08f * mottle);

        // Sand: the beach ring inside the shore (its inner edge wanders a little) and the paths.
        float edge = -coast.Distance(x, z);
        float beachWidth = look.BeachWidth + 0.6f * Noise(x * 0.2f + 11f, z * 0.2f - 5f);
        float sand = 1f - Smooth(beachWidth - 0.6f, beachWidth + 0.4f, edge);
        if (paths != null)
        {
            float wobble = 0.3f * (Noise(x * 0.35f, z * 0.35f + 4f) - 0.5f);
            float halfWidth = pathWidth / 2f + wobble;
            float d = DistanceToPaths(new Vector2(x, z), paths);
            float path = 1f - Smooth(halfWidth - 0.2f, halfWidth + 0.2f, d);
            if (path > sand)
            {
                // Trodden sand: a shade darker than the beach, so the paths read against it.
                var trodden = Scale(Color.Lerp(look.Sand, look.SandDark, 0.45f), 0.97f + 0.05f * mottle);
                return Color.Lerp(grass, trodden, path);
            }
        }
        var sandColor = Scale(look.Sand, 0.97f + 0.05f * mottle);
        // Under the water the shelf darkens as it goes down, then fades into the sea floor's colour, which the deep
        // water over it shows as it shows the haze where nothing lies under it: the ground's square ends unseen.
        if (edge < 0f)
        {
            float down = Math.Clamp(-edge / ShelfWidth, 0f, 1f);
            sandColor = down < 0.5f ? Color.Lerp(sandColor, look.SandDark, 2f * down) : Color.Lerp(look.SandDark, Palette.SeaFloor, 2f * down - 1f);
        }
        return Color.Lerp(grass, sandColor, sand);
    }

    private static float DistanceToPaths(Vector2 p, IReadOnlyList<Vector2[]> paths)
    {
        float best = float.PositiveInfinity;
        for (int l = 0; l < paths.Count; l++)
        {
            var line = paths[l];
            for (int i = 0; i + 1 < line.Length; i++)
            {
                Vector2 a = line[i], ab = line[i + 1] - a;
                float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
            if (line.Length == 1) best = MathF.Min(best, Vector2.Distance(p, line[0]));
        }
        return best;
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    /// <summary>Smooth value noise in 0..1, the same everywhere for the same point.</summary>
    internal static float Noise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(x0, z0), b = Hash(x0 + 1, z0), c = Hash(x0, z0 + 1), d = Hash(x0 + 1, z0 + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Metres of ground under the walkable top; the water volume's top lies just below.</summary>
    public const float GroundDepth = 1.1f;

    /// <summary>A square island of side <paramref name="size"/>, in the meadow look.</summary>
    public static SceneObject Build(Engine engine, string name, float size) => Build(engine, name, Coast.Square(size));

    /// <summary>An island whose top lies at y = 0 inside <paramref name="coast"/>: its ground sheet, one static ground box
    /// per piece of the coast, and sea all around with one water volume under everything, below the ground, that catches
    /// whatever goes over the shore (or through a gap in the land, such as a channel).</summary>
    public static SceneObject Build(Engine engine, string name, Coast coast, GroundLook? look = null)
    {
        var root = engine.CreateObject(name);
        var ground = engine.CreateObject("Ground", root.Transform);
        ground.Layer = GroundLayer;
        var renderer = Render(ground, FlatPlaceholder, "ground");
        // The ground's mesh is laid with its paths (see Paths), or else when the scene comes alive.
        var sheet = ground.AddComponent<IslandGround>();
        sheet.meshName = name + "-ground";
        sheet.coast = coast;
        sheet.look = look ?? GroundLook.Meadow;
        // The ground is what shadows fall on; it never stands between the sun and anything.
        renderer.Material = GroundMaterial;
        foreach (var piece in coast.Pieces)
        {
            var o = engine.CreateObject("GroundPiece", ground.Transform);
            o.Layer = GroundLayer;
            o.Transform.Position = new Vector3(piece.Centre.X, 0f, piece.Centre.Y);
            o.Transform.Rotation = Quat.Euler(0f, piece.Yaw, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f * piece.Half.X, GroundDepth, 2f * piece.Half.Y);
            box.Center = new Vector3(0, -GroundDepth / 2f, 0);
        }

        var sea = engine.CreateObject("Sea", root.Transform);
        sea.Transform.Position = new Vector3(0, SeaLevel, 0);
        var surface = sea.AddComponent<WaterSurface>();
        surface.Size = new Vector2(420, 420);
        surface.ShoreHalfSize = new Vector2(coast.Extent, coast.Extent);
        surface.ShelfWidth = ShelfWidth;
        surface.ShoreDistance = coast.Distance;
        // Under the whole sea and the island alike: the ground above it is what walkers and rays meet first.
        WaterVolume(engine, root, Vector3.Zero, new Vector3(surface.Size.X, 5f, surface.Size.Y));
        return root;
    }

    /// <summary>A trigger volume tagged "Water" whose top lies 1.2 m below the island's surface.</summary>
    public static BoxCollider WaterVolume(Engine engine, SceneObject parent, Vector3 centre, Vector3 size)
    {
        var volume = engine.CreateObject("WaterVolume", parent.Transform);
        volume.Tag = "Water";
        volume.Layer = PhysicsSystem.WaterLayer;
        volume.Transform.Position = new Vector3(centre.X, -1.2f - size.Y / 2f, centre.Z);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        return trigger;
    }

    public static MeshRenderer Render(SceneObject o, Mesh mesh, string materialName, Color? color = null)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = Materials.Get(materialName, color ?? Color.White);
        return renderer;
    }

    private static Mesh? s_palm, s_rock, s_bush;

    public static Mesh PalmMesh => s_palm ??= new MeshBuilder()
        .AddTaperedCylinder(new Vector3(0, 0, 0), new Vector3(0.3f, 3.6f, 0), 0.22f, 0.14f, Palette.Trunk, 6)
        .AddEllipsoid(new Vector3(0.3f, 3.9f, 0), new Vector3(1.8f, 0.35f, 0.6f), Palette.Leaves, Quat.Euler(0, 0, 15))
        .AddEllipsoid(new Vector3(0.3f, 3.9f, 0), new Vector3(0.6f, 0.35f, 1.8f), Palette.LeavesLight, Quat.Euler(-15, 0, 0))
        .AddEllipsoid(new Vector3(0.3f, 4.0f, 0), new Vector3(1.3f, 0.3f, 1.3f), Palette.Leaves, Quat.Euler(0, 45, 0))
        .Build("palm");

    public static Mesh RockMesh => s_rock ??= new MeshBuilder()
        .AddEllipsoid(new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.55f, 0.7f), Palette.Rock, null, 6, 4)
        .AddEllipsoid(new Vector3(0.5f, 0.2f, 0.3f), new Vector3(0.45f, 0.35f, 0.4f), Palette.Stone, null, 5, 4)
        .Build("rock");

    public static Mesh BushMesh => s_bush ??= new MeshBuilder()
        .AddEllipsoid(new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.55f, 0.8f), Palette.GrassDark, null, 7, 5)
        .AddEllipsoid(new Vector3(0.45f, 0.35f, 0.2f), new Vector3(0.5f, 0.4f, 0.5f), Palette.Leaves, null, 6, 4)
        .Build("bush");

    private static Mesh? s_flowers, s_tuft, s_pebbles;

    public static Mesh FlowersMesh => s_flowers ??= new MeshBuilder()
        .AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.28f, 0), 0.02f, Palette.GrassDark, 4)
        .AddSphere(new Vector3(0, 0.3f, 0), 0.08f, Color.FromBytes(255, 245, 240), 5, 3)
        .AddCylinder(new Vector3(0.18f, 0, 0.1f), new Vector3(0.2f, 0.22f, 0.1f), 0.02f, Palette.GrassDark, 4)
        .AddSphere(new Vector3(0.2f, 0.24f, 0.1f), 0.07f, Color.FromBytes(255, 214, 60), 5, 3)
        .AddCylinder(new Vector3(-0.12f, 0, 0.16f), new Vector3(-0.13f, 0.25f, 0.16f), 0.02f, Palette.GrassDark, 4)
        .AddSphere(new Vector3(-0.13f, 0.27f, 0.16f), 0.075f, Color.FromBytes(245, 130, 170), 5, 3)
        .Build("flowers");

    public static Mesh TuftMesh => s_tuft ??= new MeshBuilder()
        .AddTaperedCylinder(new Vector3(0, 0, 0), new Vector3(0.06f, 0.42f, 0.02f), 0.05f, 0f, Palette.GrassDark, 3)
        .AddTaperedCylinder(new Vector3(0.08f, 0, 0.05f), new Vector3(0.2f, 0.32f, 0.08f), 0.045f, 0f, Palette.Leaves, 3)
        .AddTaperedCylinder(new Vector3(-0.06f, 0, 0.04f), new Vector3(-0.18f, 0.36f, 0.05f), 0.045f, 0f, Palette.GrassDark, 3)
        .AddTaperedCylinder(new Vector3(0.02f, 0, -0.07f), new Vector3(0.02f, 0.3f, -0.2f), 0.045f, 0f, Palette.Leaves, 3)
        .Build("tuft");

    public static Mesh PebblesMesh => s_pebbles ??= new MeshBuilder()
        .AddEllipsoid(new Vector3(0, 0.06f, 0), new Vector3(0.22f, 0.1f, 0.17f), Palette.Rock, null, 5, 3)
        .AddEllipsoid(new Vector3(0.25f, 0.04f, 0.12f), new Vector3(0.12f, 0.07f, 0.1f), Palette.Stone, null, 5, 3)
        .Build("pebbles");

    /// <summary>
    /// Scatters small decorations (flowers, grass tufts, pebbles) over the grass: none on the beach, on a
    /// path or in a keep-clear area, and none with a collider, so they never stand in anyone's way.
    /// </summary>
    public static int Decorate(Engine engine, Transform island, Coast coast, IReadOnlyList<Vector2[]> paths,
        IReadOnlyList<(Vector2 Centre, Vector2 HalfSize)> keepClear, int seed, float spacing = 3.2f)
    {
        var parent = engine.CreateObject("Decorations", island);
        float half = coast.Extent - 3.2f;
        int placed = 0;
        for (float z = -half; z <= half; z += spacing)
        {
            for (float x = -half; x <= half; x += spacing)
            {
                float pick = Hash((int)MathF.Round(x * 10f) + seed * 7919, (int)MathF.Round(z * 10f));
                if (pick > 0.42f) continue;
                var p = new Vector2(x + (Hash((int)(x * 13f), (int)(z * 17f) + seed) - 0.5f) * spacing * 0.8f,
                                    z + (Hash((int)(x * 19f) + seed, (int)(z * 11f)) - 0.5f) * spacing * 0.8f);
                if (!coast.OnLand(p.X, p.Y, 3.2f)) continue;
                if (DistanceToPaths(p, paths) < 1.9f) continue;
                bool clear = true;
                foreach (var (centre, extent) in keepClear)
                    if (MathF.Abs(p.X - centre.X) < extent.X && MathF.Abs(p.Y - centre.Y) < extent.Y) clear = false;
                if (!clear) continue;
                var mesh = pick < 0.14f ? FlowersMesh : pick < 0.34f ? TuftMesh : PebblesMesh;
                var o = engine.CreateObject("Decoration", parent.Transform);
                o.Transform.Position = new Vector3(p.X, 0f, p.Y);
                o.Transform.Rotation = Quat.Euler(0, pick * 2400f, 0);
                o.Transform.LocalScale = new Vector3(0.9f + pick);
                Render(o, mesh, "scenery");
                placed++;
            }
        }
        return placed;
    }

    /// <summary>A static prop with a box collider so characters walk around it.</summary>
    public static SceneObject Prop(Engine engine, Transform parent, string name, Mesh mesh, Vector3 position, float yaw, float scale, Vector3 colliderSize)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = Quat.Euler(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scale);
        Render(o, mesh, "scenery");
        if (colliderSize != Vector3.Zero)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = colliderSize;
            box.Center = new Vector3(0, colliderSize.Y / 2, 0);
        }
        return o;
    }
}

/// <summary>Shared materials by name, so renderers that look alike draw together.</summary>
public static class Materials
{
    private static readonly Dictionary<(string, Color), Material> s_materials = [];

    public static Material Get(string name, Color color)
    {
        lock (s_materials)
        {
            if (!s_materials.TryGetValue((name, color), out var m))
            {
                m = new Material(name, color);
                s_materials[(name, color)] = m;
            }
            return m;
        }
    }
}
