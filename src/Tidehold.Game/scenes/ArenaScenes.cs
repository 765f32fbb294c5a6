/*
 * Registers three scene builders that share one Build method and differ by the arena number it
 * receives. Build lays out the ground and props first, because the character, boat and spawners
 * are placed on that island, then creates the HUD, the persistent objects and the character. The
 * resources returned with the character feed the chest and the enemy templates. Last, the hidden
 * teleport and chest go to the enemy counter together with the spawners. The static state is fixed
 * positions and names plus one cached crate mesh, and north is +z throughout.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The three arena islands, visited in turn by the base's teleport. Each is a 26 × 26 m island with open edges over
/// the water (knocking enemies in is the point), a few rocks and crates, a jetty on the south shore where the boat
/// lands, and enemy spawners on the north half. The way home and the reward chest stay hidden until the arena is won.
/// Arena 1 sends zombies, arena 2 zombies and gunners, arena 3 a mix across a water channel with two bridges.
/// </summary>
public static class ArenaScenes
{
    public const string Arena1 = "S_Arena1";
    public const string Arena2 = "S_Arena2";
    public const string Arena3 = "S_Arena3";
    /// <summary>
    /// Index 0 holds arena 1, so an entry's index is one less than the number Register passes to
    /// Build. A new arena needs an entry here, a registration, and its own cases wherever the
    /// number is tested.
    /// </summary>
    public static readonly string[] Names = [Arena1, Arena2, Arena3];

    /// <summary>
    /// The code here takes the shores to lie at ±13 m, half of this. The positions below, and those
    /// of props and spawners, are plain numbers that do not scale with it, so a smaller island
    /// could leave them over water.
    /// </summary>
    public const float IslandSize = 26f;
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -9f);
    public static readonly Vector3 Landing = new(2.4f, 0f, -10.5f);
    /// <summary>
    /// Serves both as the position given to Persistent.Build and as the last point of the arrival
    /// path, so the two stay in agreement. It shares x = 2.4 with Landing and lies 6 m beyond the
    /// south shore.
    /// </summary>
    public static readonly Vector3 BoatMooring = new(2.4f, -0.45f, -19f);
    public static readonly Vector3 TeleportPosition = new(-4.5f, 0f, -9.5f);
    public static readonly Vector3 ChestPosition = new(0f, 0f, -4.5f);

    /// <summary>Metres: the channel of arena 3 runs across the middle, with bridges this wide at x = ±7.</summary>
    public const float ChannelWidth = 3f, BridgeWidth = 3f, BridgeX = 7f;

    public static void Register(Engine engine)
    {
        // The lambda only stores the number; nothing is built until the engine runs the builder,
        // with the engine it passes in.
        engine.Scenes.Register(Arena1, e => Build(e, 1));
        engine.Scenes.Register(Arena2, e => Build(e, 2));
        engine.Scenes.Register(Arena3, e => Build(e, 3));
    }

    /// <summary>
    /// The number picks the layout in several places with different fallbacks: the channel needs
    /// exactly 3, while Spawners and Obstacles treat whatever is not 1 or 2 as arena 3.
    /// </summary>
    private static void Build(Engine engine, int number)
    {
        Services.Build(engine);
        bool channel = number == 3;
        var island = channel ? ChannelIsland(engine) : Island.Build(engine, "Island", IslandSize);
        Obstacles(engine, island.Transform, number);
        // Seeds 21, 22 and 23 give each arena its own value, the same at every build. The
        // KeepClear areas are passed only here, so they do not restrict the rocks and crates
        // placed above.
        Island.Decorate(engine, island.Transform, IslandSize, [], KeepClear(number), seed: 20 + number);

        var hud = HudBuilder.Build(engine);
        var persistent = Persistent.Build(engine, BoatMooring, Quaternion.Identity);
        var gm = persistent.Manager;
        var (player, resources) = SceneParts.Character(engine, gm, hud, island, SpawnPoint);
        MainScene.FollowCamera(engine, player);

        // z works out to -13 + 0.5 = -12.5, so the jetty starts half a metre inside the south
        // shore, and the half turn points its +z side out to sea.
        engine.Instantiate(Templates.Dock(engine, 8f), new Vector3(0f, 0f, -IslandSize / 2f + 0.5f), Quat.Euler(0f, 180f, 0f));
        var manager = engine.CreateObject("BoatManager").AddComponent<BoatManager>();
        manager.playerPosition = MainScene.Point(engine, manager, "Landing", Landing);
        // Array order is the order of the route: z goes from -62 through -34 to the mooring at
        // -19. The height of -0.45 matches the mooring, so the points of both paths lie at one
        // level.
        manager.arrivePath =
        [
            MainScene.Point(engine, manager, "Arrive1", new Vector3(-8f, -0.45f, -62f)),
            MainScene.Point(engine, manager, "Arrive2", new Vector3(-4f, -0.45f, -34f)),
            MainScene.Point(engine, manager, "Arrive3", BoatMooring),
        ];
        // Starts at z = -30, beyond the mooring, and heads south to -72, so the points lead
        // steadily away from the island.
        manager.leavePath =
        [
            MainScene.Point(engine, manager, "Leave1", new Vector3(3f, -0.45f, -30f)),
            MainScene.Point(engine, manager, "Leave2", new Vector3(0f, -0.45f, -48f)),
            MainScene.Point(engine, manager, "Leave3", new Vector3(6f, -0.45f, -72f)),
        ];

        var home = engine.Instantiate(Templates.TeleportPad(engine), TeleportPosition, Quaternion.Identity);
        home.Name = "TeleportHome";
        home.SetActive(false);
        var chest = engine.Instantiate(Templates.Chest(engine, resources).SceneObject, ChestPosition, Quat.Euler(0f, 180f, 0f));
        chest.SetActive(false);

        // The counter gets direct references to the hidden teleport and chest, so both must be
        // created before this point. TutorialSetup.Arena follows because it takes the finished
        // counter as an argument.
        var counter = engine.CreateObject("EnemyCounter").AddComponent<EnemyCounter>();
        counter.teleport = home;
        counter.chest = chest;
        counter.enemySpawners = Spawners(engine, number, resources);
        TutorialSetup.Arena(engine, gm, player, counter, home);

        MainScene.WireUpgradeButtons(hud.Manager);
    }

    /// <summary>All groups of one spawner have the same size, so the counter's total is exact.</summary>
    private static EnemySpawner[] Spawners(Engine engine, int number, Resource[] resources)
    {
        // The enum value is used as an array index, so the resources must come back from
        // SceneParts.Character in ResourceType order; otherwise enemies would be built with the
        // wrong resource.
        var wood = resources[(int)ResourceType.Resource1];
        var stone = resources[(int)ResourceType.Resource2];
        var crystal = resources[(int)ResourceType.Resource3];
        if (number == 1)
        {
            var zombie = Templates.Zombie(engine, wood).SceneObject;
            // Five groups of three make 15 enemies. Repeating one template in a group sets the
            // mix, as with two zombies to one gunner in arena 2, which also comes to 15.
            return [Spawner(engine, "Spawner", new Vector3(0f, 0f, 6f), 5, Group(0f, zombie, zombie, zombie))];
        }
        if (number == 2)
        {
            var zombie = Templates.Zombie(engine, stone).SceneObject;
            var gunner = Templates.Gunner(engine, wood).SceneObject;
            return [Spawner(engine, "Spawner", new Vector3(0f, 0f, 6f), 5, Group(1f, zombie, zombie, zombie), Group(0f, zombie, zombie, gunner))];
        }
        var crystalZombie = Templates.Zombie(engine, crystal).SceneObject;
        var stoneGunner = Templates.Gunner(engine, stone).SceneObject;
        // Each spawner has three groups of three, so the two together make 2 × 3 × 3 = 18 enemies.
        // Both draw on the same two templates.
        return
        [
            Spawner(engine, "SpawnerWest", new Vector3(-5f, 0f, 7f), 3, Group(2f, crystalZombie, crystalZombie, crystalZombie),
                Group(1f, crystalZombie, stoneGunner, crystalZombie), Group(0f, stoneGunner, stoneGunner, stoneGunner)),
            Spawner(engine, "SpawnerEast", new Vector3(5f, 0f, 7f), 3, Group(2f, crystalZombie, crystalZombie, crystalZombie),
                Group(1f, stoneGunner, crystalZombie, stoneGunner), Group(0f, stoneGunner, stoneGunner, stoneGunner)),
        ];
    }

    /// <summary>
    /// The length of the enemies list is the group's size. Callers must pass equally long lists to
    /// one spawner to keep the total exact.
    /// </summary>
    private static Spawnee Group(float weight, params SceneObject[] enemies) => new() { enemies = enemies, chancePower = weight };

    /// <summary>
    /// The new object doubles as the spawn centre and is turned to face south, toward the landing.
    /// With a radius of 3 m, a centre at z = 6 covers z = 3 to 9, inside the area KeepClear
    /// reserves from 2 to 11; a moved centre needs that area checked again.
    /// </summary>
    private static EnemySpawner Spawner(Engine engine, string name, Vector3 centre, int groups, params Spawnee[] spawnees)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        var spawner = o.AddComponent<EnemySpawner>();
        spawner.spawnCentre = o.Transform;
        spawner.spawnRadius = 3f;
        spawner.initialSpawnTime = 3f;
        spawner.spawnInterval = 5f;
        spawner.numberOfEnemyGroups = groups;
        spawner.enemyGroups = spawnees;
        return spawner;
    }

    private static void Obstacles(Engine engine, Transform island, int number)
    {
        (Vector3 Position, float Scale)[] rocks = number switch
        {
            1 => [(new(-6f, 0f, 1f), 1.2f), (new(6.5f, 0f, -1.5f), 1f), (new(-9f, 0f, 9f), 0.9f)],
            2 => [(new(-5f, 0f, -2f), 1.1f), (new(7f, 0f, 3f), 1.3f), (new(0f, 0f, 10f), 0.9f)],
            _ => [(new(-10f, 0f, -5f), 1f), (new(10f, 0f, 5f), 1.1f)],
        };
        // The rock's yaw is derived from its x position, which varies the rocks without another
        // number in the table: x = -6 gives -102°, and x = 0 gives no turn.
        foreach (var (position, scale) in rocks)
            Island.Prop(engine, island, "Rock", Island.RockMesh, position, position.X * 17f, scale, new Vector3(1.6f, 1f, 1.3f));
        var crate = Crate();
        (Vector3 Position, float Yaw)[] crates = number switch
        {
            1 => [(new(4f, 0f, 7f), 15f), (new(-3f, 0f, -6.5f), 40f)],
            2 => [(new(-7f, 0f, 6f), 10f), (new(4f, 0f, -5f), 30f), (new(4.8f, 0f, -4.2f), 65f)],
            _ => [(new(-3f, 0f, 8f), 20f), (new(3f, 0f, -7f), 50f)],
        };
        // The size passed last equals the main box of the crate mesh, 1.1 m a side, so the two
        // should change together.
        foreach (var (position, yaw) in crates)
            Island.Prop(engine, island, "Crate", crate, position, yaw, 1f, new Vector3(1.1f, 1.1f, 1.1f));
    }

    /// <summary>Where decorations never go: the landing and jetty, the way home, the chest, the spawn areas, and
    /// arena 3's channel with its beaches and bridges.</summary>
    private static (Vector2 Centre, Vector2 HalfSize)[] KeepClear(int number)
    {
        // Each pair is a centre and half extents on the ground, with world z held in the vector's
        // Y. The landing entry, for example, covers x from -0.1 to 4.9 and z from -13.5 to -7.5,
        // past the shore at -13.
        var areas = new List<(Vector2, Vector2)>
        {
            (new Vector2(Landing.X, Landing.Z), new Vector2(2.5f, 3f)),
            (new Vector2(TeleportPosition.X, TeleportPosition.Z), new Vector2(2f, 2f)),
            (new Vector2(ChestPosition.X, ChestPosition.Z), new Vector2(2f, 2.5f)),
            (new Vector2(0f, 6.5f), new Vector2(9f, 4.5f)),
        };
        // The half depth is 1.5 + 2.5 = 4, so the full width of the island stays clear from z = -4
        // to 4.
        if (number == 3) areas.Add((Vector2.Zero, new Vector2(IslandSize / 2f, ChannelWidth / 2f + 2.5f)));
        return [.. areas];
    }

    /// <summary>
    /// Filled by the first Crate call and not cleared here, so later arenas and repeated builds
    /// share one mesh.
    /// </summary>
    private static Mesh? s_crate;

    /// <summary>
    /// A centre height of 0.55 rests the 1.1 m box on the ground. The darker bands measure 1.14 m,
    /// so they stand 0.02 m proud of its faces instead of coinciding with them.
    /// </summary>
    private static Mesh Crate() => s_crate ??= new MeshBuilder()
        .AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(1.1f, 1.1f, 1.1f), new Color(0.7f, 0.5f, 0.3f))
        .AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(1.14f, 0.16f, 1.14f), new Color(0.5f, 0.34f, 0.2f))
        .AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(0.16f, 1.14f, 1.14f), new Color(0.5f, 0.34f, 0.2f))
        .Build("Crate");

    /// <summary>Arena 3: the island cut in two by a channel across the middle (z = ±1.5), joined by two bridges.
    /// The channel holds a water volume like the sea around the island.</summary>
    private static SceneObject ChannelIsland(Engine engine)
    {
        var root = Island.Build(engine, "Island", IslandSize, channel: ChannelWidth);
        float half = IslandSize / 2f;
        // The deck is 3 + 1.2 = 4.2 m long and so rests 0.6 m on each shore. Its visible top lies
        // at y = 0.02, just above the ground, and the rails rise to 0.6 at both sides.
        var bridgeMesh = new MeshBuilder()
            .AddBox(new Vector3(0f, -0.06f, 0f), new Vector3(BridgeWidth, 0.16f, ChannelWidth + 1.2f), new Color(0.66f, 0.47f, 0.3f))
            .AddBox(new Vector3(-BridgeWidth / 2f, 0.3f, 0f), new Vector3(0.12f, 0.6f, ChannelWidth + 1.2f), new Color(0.5f, 0.34f, 0.2f))
            .AddBox(new Vector3(BridgeWidth / 2f, 0.3f, 0f), new Vector3(0.12f, 0.6f, ChannelWidth + 1.2f), new Color(0.5f, 0.34f, 0.2f))
            .Build("Bridge");
        foreach (float x in new[] { -BridgeX, BridgeX })
        {
            var bridge = engine.CreateObject("Bridge", root.Transform);
            bridge.Transform.Position = new Vector3(x, 0f, 0f);
            Island.Render(bridge, bridgeMesh, "scenery");
            // The collider's top is at -0.15 + 0.15 = 0, level with the ground, so there is no
            // step onto the bridge. It covers the deck, not the rails.
            var deck = bridge.AddComponent<BoxCollider>();
            deck.Size = new Vector3(BridgeWidth, 0.3f, ChannelWidth + 1.2f);
            deck.Center = new Vector3(0f, -0.15f, 0f);
        }
        // The channel's water, beside the bridges and out to both shores (not under the decks, so agents may cross).
        float inner = BridgeX - BridgeWidth / 2f, outer = BridgeX + BridgeWidth / 2f;
        // The decks span |x| from 5.5 to 8.5, so the middle volume is 11 m wide and each side
        // volume 4.5 m, centred at ±10.75 and reaching the shore at 13. Bridges must stay clear of
        // the centre and the shore, or these widths drop to zero or below.
        Island.WaterVolume(engine, root, Vector3.Zero, new Vector3(2f * inner, 5f, ChannelWidth));
        Island.WaterVolume(engine, root, new Vector3(-(outer + half) / 2f, 0f, 0f), new Vector3(half - outer, 5f, ChannelWidth));
        Island.WaterVolume(engine, root, new Vector3((outer + half) / 2f, 0f, 0f), new Vector3(half - outer, 5f, ChannelWidth));
        return root;
    }
}
