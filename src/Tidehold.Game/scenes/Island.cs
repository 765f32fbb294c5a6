using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Ground, sea and scenery shared by the base and the arenas, built from generated meshes.</summary>
public static class Island
{
    /// <summary>Physics layer of walkable ground and scenery.</summary>
    public const int GroundLayer = 0;

    /// <summary>A square island whose top lies at y = 0: grass inside a sand rim, a static ground box, and
    /// sea all around with a water volume below the rim that catches anything that falls off.</summary>
    public static SceneObject Build(Engine engine, string name, float size, Water? existingWater = null, float cutAcrossZ = 0f)
    {
        var root = engine.CreateObject(name);
        if (cutAcrossZ <= 0f) Ground(engine, root, name, Vector3.Zero, new Vector2(size, size));
        else
        {
            // Two halves with a channel of that width between them, across the island along x.
            float depth = (size - cutAcrossZ) / 2f, offset = cutAcrossZ / 2f + depth / 2f;
            Ground(engine, root, name + "-north", new Vector3(0, 0, offset), new Vector2(size, depth));
            Ground(engine, root, name + "-south", new Vector3(0, 0, -offset), new Vector2(size, depth));
        }

        var sea = engine.CreateObject("Sea", root.Transform);
        sea.Transform.Position = new Vector3(0, -0.55f, 0);
        sea.AddComponent<WaterSurface>().Size = new Vector2(420, 420);
        if (existingWater == null)
        {
            // A frame of four volumes around the island, never under it, so the ground stays walkable.
            float half = size / 2f, reach = 200f;
            WaterVolume(engine, root, new Vector3(0, 0, half + reach / 2), new Vector3(size + 2 * reach, 5f, reach));
            WaterVolume(engine, root, new Vector3(0, 0, -half - reach / 2), new Vector3(size + 2 * reach, 5f, reach));
            WaterVolume(engine, root, new Vector3(half + reach / 2, 0, 0), new Vector3(reach, 5f, size));
            WaterVolume(engine, root, new Vector3(-half - reach / 2, 0, 0), new Vector3(reach, 5f, size));
        }
        return root;
    }

    private static void Ground(Engine engine, SceneObject root, string name, Vector3 centre, Vector2 size)
    {
        var ground = engine.CreateObject("Ground", root.Transform);
        ground.Layer = GroundLayer;
        ground.Transform.Position = centre;
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(0, -1.5f, 0), new Vector3(size.X, 3f, size.Y), Palette.SandDark)
            .AddBox(new Vector3(0, -0.06f, 0), new Vector3(size.X - 0.4f, 0.12f, size.Y - 0.4f), Palette.Sand)
            .AddBox(new Vector3(0, 0f, 0), new Vector3(size.X - 5f, 0.04f, size.Y - 5f), Palette.Grass)
            .Build(name + "-ground");
        Render(ground, mesh, "ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, 3f, size.Y);
        box.Center = new Vector3(0, -1.5f, 0);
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
