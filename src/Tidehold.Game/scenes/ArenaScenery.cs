using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// What stands on each arena besides the fight: palms and a few rocks on the sandy cove, boulders and standing stones
/// on the grey isle, autumn trees and rocks on the channel isle, and small things on each beach with no collider. Every
/// obstacle stands well inside the shore, out of the spawn points, the landing, the way home and the chest, so the way
/// to the water stays open all round.
/// </summary>
public static class ArenaScenery
{
    public enum Kind
    {
        Palm,
        Rock,
        Boulder,
        Stone,
        Tree,
    }

    /// <summary>The obstacles of each arena (by number less one): kind, place (x, z), turn and scale.</summary>
    public static readonly (Kind Kind, Vector2 At, float Yaw, float Scale)[][] Obstacles =
    [
        [
            (Kind.Palm, new(-7f, -2.2f), 75f, 1.05f), (Kind.Palm, new(6.5f, -2.9f), 300f, 1f), (Kind.Palm, new(9.1f, -5.3f), 250f, 1.1f),
            (Kind.Rock, new(-4f, -3.8f), 30f, 1.1f),
        ],
        [
            (Kind.Boulder, new(-9f, 7.5f), 15f, 1.7f), (Kind.Boulder, new(9.2f, 6.5f), 130f, 1.5f), (Kind.Boulder, new(-8.3f, 2.5f), 250f, 1.6f),
            (Kind.Boulder, new(4.5f, -5.5f), 60f, 1.2f), (Kind.Boulder, new(-3.5f, 0.5f), 300f, 1.3f), (Kind.Boulder, new(9.3f, 1.5f), 190f, 1.1f),
            (Kind.Stone, new(3f, 11f), 10f, 1f), (Kind.Stone, new(5f, 10.5f), 40f, 0.85f), (Kind.Stone, new(2.5f, 1.5f), 75f, 0.95f),
            (Kind.Stone, new(-3.5f, -3f), 120f, 0.9f),
        ],
        [
            (Kind.Tree, new(-3.5f, 8f), 0f, 1f), (Kind.Tree, new(10f, 10f), 70f, 1.1f), (Kind.Tree, new(-9f, -8f), 140f, 0.95f),
            (Kind.Tree, new(8.3f, -7.5f), 210f, 1.05f), (Kind.Tree, new(-4f, 11f), 280f, 0.9f), (Kind.Tree, new(4.5f, 10.5f), 30f, 1f),
            (Kind.Tree, new(-10f, 4.3f), 100f, 0.9f), (Kind.Tree, new(10f, 4.3f), 160f, 1f),
            (Kind.Rock, new(-4f, -7f), 40f, 1.1f), (Kind.Rock, new(4.5f, -6.5f), 160f, 1f), (Kind.Rock, new(2.5f, 5f), 260f, 0.9f),
        ],
    ];

    /// <summary>Metres: the footprint of each kind's collider at scale 1 (x, height, z).</summary>
    public static Vector3 ColliderOf(Kind kind) => kind switch
    {
        Kind.Palm => new Vector3(0.6f, 3f, 0.6f),
        Kind.Tree => new Vector3(0.6f, 2.5f, 0.6f),
        Kind.Stone => new Vector3(0.8f, 2.2f, 0.7f),
        _ => new Vector3(1.6f, 1f, 1.3f),
    };

    public static void Place(Engine engine, Transform island, int number)
    {
        foreach (var (kind, at, yaw, scale) in Obstacles[number - 1])
            Island.Prop(engine, island, kind.ToString(), MeshOf(kind), new Vector3(at.X, 0f, at.Y), yaw, scale, ColliderOf(kind));
        Beach(engine, island, ArenaScenes.Coasts[number - 1], number);
    }

    private static Mesh MeshOf(Kind kind) => kind switch
    {
        Kind.Palm => Island.PalmMesh,
        Kind.Boulder => BoulderMesh,
        Kind.Stone => StoneMesh,
        Kind.Tree => AutumnTreeMesh,
        _ => Island.RockMesh,
    };

    /// <summary>Small things along the beach, a metre or two inside the shore, with no collider: shells and starfish
    /// on the cove, grey pebbles on the rocky isle, fallen leaves on the autumn isle.</summary>
    private static void Beach(Engine engine, Transform island, Coast coast, int number)
    {
        var parent = engine.CreateObject("Beach", island);
        var mesh = number switch { 1 => ShellsMesh, 2 => Island.PebblesMesh, _ => LeavesMesh };
        float extent = coast.Extent;
        int seed = 97 * number;
        for (float z = -extent; z <= extent; z += 1.7f)
        {
            for (float x = -extent; x <= extent; x += 1.7f)
            {
                float d = coast.Distance(x, z);
                if (d < -2.2f || d > -0.7f) continue;
                float pick = Hash(x, z, seed);
                if (pick > 0.3f) continue;
                // Clear of the jetty's foot and the landing.
                if (MathF.Abs(x) < 6f && z < -8f) continue;
                var o = engine.CreateObject("BeachThing", parent.Transform);
                o.Transform.Position = new Vector3(x + pick, 0f, z - pick);
                o.Transform.Rotation = Quat.Euler(0f, pick * 1800f, 0f);
                o.Transform.LocalScale = new Vector3(0.8f + pick);
                Island.Render(o, mesh, "scenery");
            }
        }
    }

    private static float Hash(float x, float z, int seed)
    {
        uint h = (uint)(int)MathF.Round(x * 10f) * 374761393u + (uint)(int)MathF.Round(z * 10f) * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static Mesh? s_boulder, s_stone, s_tree, s_shells, s_leaves;

    private static readonly Color Granite = Color.FromBytes(132, 134, 140), GraniteDark = Color.FromBytes(104, 106, 114), Lichen = Color.FromBytes(150, 160, 110);

    public static Mesh BoulderMesh => s_boulder ??= new MeshBuilder()
        .AddEllipsoid(new Vector3(0f, 0.45f, 0f), new Vector3(0.95f, 0.7f, 0.75f), Granite, null, 6, 4)
        .AddEllipsoid(new Vector3(0.55f, 0.25f, 0.35f), new Vector3(0.5f, 0.4f, 0.45f), GraniteDark, null, 5, 4)
        .AddEllipsoid(new Vector3(-0.45f, 0.2f, -0.3f), new Vector3(0.45f, 0.3f, 0.4f), GraniteDark, null, 5, 3)
        .AddEllipsoid(new Vector3(0.05f, 0.98f, 0.05f), new Vector3(0.45f, 0.12f, 0.35f), Lichen, null, 5, 3)
        .Build("boulder");

    /// <summary>A standing stone, leaning a little.</summary>
    public static Mesh StoneMesh => s_stone ??= new MeshBuilder()
        .AddTaperedCylinder(new Vector3(0f, 0f, 0f), new Vector3(0.08f, 2.2f, 0.04f), 0.42f, 0.22f, Granite, 5)
        .AddEllipsoid(new Vector3(0.25f, 0.1f, 0.2f), new Vector3(0.3f, 0.18f, 0.25f), GraniteDark, null, 5, 3)
        .AddEllipsoid(new Vector3(0.04f, 1.5f, 0.2f), new Vector3(0.2f, 0.25f, 0.08f), Lichen, null, 4, 3)
        .Build("standing-stone");

    /// <summary>A round-crowned tree in autumn reds and oranges.</summary>
    public static Mesh AutumnTreeMesh => s_tree ??= new MeshBuilder()
        .AddTaperedCylinder(new Vector3(0f, 0f, 0f), new Vector3(0.1f, 2.2f, 0f), 0.2f, 0.12f, Palette.Trunk, 6)
        .AddEllipsoid(new Vector3(0.1f, 2.6f, 0f), new Vector3(1.3f, 1.05f, 1.25f), Color.FromBytes(214, 98, 40), null, 7, 5)
        .AddEllipsoid(new Vector3(0.6f, 2.25f, 0.4f), new Vector3(0.75f, 0.65f, 0.7f), Color.FromBytes(236, 150, 50), null, 6, 4)
        .AddEllipsoid(new Vector3(-0.55f, 2.35f, -0.35f), new Vector3(0.7f, 0.6f, 0.7f), Color.FromBytes(180, 62, 42), null, 6, 4)
        .Build("autumn-tree");

    public static Mesh ShellsMesh => s_shells ??= new MeshBuilder()
        .AddEllipsoid(new Vector3(0f, 0.03f, 0f), new Vector3(0.12f, 0.05f, 0.09f), Color.FromBytes(250, 236, 222), null, 6, 3)
        .AddEllipsoid(new Vector3(0.3f, 0.02f, 0.15f), new Vector3(0.09f, 0.04f, 0.07f), Color.FromBytes(240, 190, 180), null, 5, 3)
        .AddBox(new Vector3(-0.25f, 0.015f, 0.2f), new Vector3(0.32f, 0.03f, 0.08f), Color.FromBytes(240, 120, 80))
        .AddBox(new Vector3(-0.25f, 0.015f, 0.2f), new Vector3(0.08f, 0.03f, 0.32f), Color.FromBytes(240, 120, 80))
        .Build("shells");

    public static Mesh LeavesMesh => s_leaves ??= new MeshBuilder()
        .AddBox(new Vector3(0f, 0.01f, 0f), new Vector3(0.22f, 0.02f, 0.14f), Color.FromBytes(214, 98, 40))
        .AddBox(new Vector3(0.25f, 0.01f, 0.12f), new Vector3(0.18f, 0.02f, 0.12f), Color.FromBytes(236, 160, 60))
        .AddBox(new Vector3(-0.2f, 0.01f, 0.2f), new Vector3(0.16f, 0.02f, 0.1f), Color.FromBytes(180, 62, 42))
        .Build("leaves");
}
