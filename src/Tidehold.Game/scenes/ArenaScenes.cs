using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The three arena islands, visited in turn by the base's teleport. Each has its own coast and open edges over the water
/// (knocking enemies in is the point), a few obstacles well inside the shore, a jetty on the south shore where the boat
/// lands, and spawn points spread round its north and sides. The way home and the reward chest stay hidden until the
/// arena is won. Arena 1 is a shallow sandy cove, some 20 × 11 m, with palms, and sends zombies from its sides and its
/// north, so the water lies close behind whatever comes at a character standing where it landed; arena 2, about 26 ×
/// 26 m, a grey, rocky isle with zombies and gunners; arena 3 an autumn isle as large, cut by a water channel with two
/// bridges, and a mix.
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

    public const float IslandSize = 26f;

    /// <summary>Each arena's coast, by arena number less one. The south shore is straight at z = -13 where the jetty
    /// meets it; arena 3's two halves stop at the channel's banks.</summary>
    public static readonly Coast[] Coasts =
    [
        new([
            new(new(0f, -10.5f), new(5.5f, 2.5f)),
            new(new(0f, -7f), new(10f, 4.5f)),
            new(new(-6.5f, -2.5f), new(3.5f, 1.8f), 8f),
            new(new(6.5f, -3f), new(3.2f, 1.6f), -10f),
            new(new(-9.5f, -7f), new(2f, 3f), 12f),
            new(new(9.5f, -7.5f), new(2f, 2.8f), -18f),
        ], wobble: 0.5f),
        new([
            new(new(0f, -10.5f), new(5.5f, 2.5f)),
            new(new(0f, -1f), new(9.5f, 9.5f), -12f),
            new(new(-7f, 6f), new(5f, 4f), 20f),
            new(new(8f, 3f), new(3.5f, 6f), -5f),
            new(new(3f, 11f), new(4f, 2f), 15f),
            new(new(-9.5f, -6f), new(3f, 3.5f), -25f),
        ], wobble: 0.6f),
        new([
            new(new(0f, -10.5f), new(5.5f, 2.5f)),
            new(new(0f, -4f), new(11.5f, 2.5f)),
            new(new(0.5f, -8f), new(9.5f, 4f), -6f),
            new(new(-10.5f, -7f), new(2.5f, 4f), 10f),
            new(new(0f, 4f), new(12f, 2.5f)),
            new(new(-0.5f, 8.5f), new(10f, 4f), 7f),
            new(new(9.5f, 9f), new(3f, 3.5f), -20f),
        ], wobble: 0.4f),
    ];

    /// <summary>Each arena's ground: a sunny cove with a wide beach, grey-green turf on a shingle shore, olive-gold autumn grass.</summary>
    public static readonly GroundLook[] Looks =
    [
        new(Color.FromBytes(104, 178, 76), Color.FromBytes(128, 200, 88), Color.FromBytes(156, 212, 100), Color.FromBytes(246, 222, 160), Color.FromBytes(220, 190, 126), BeachWidth: 2.2f, Relief: 0.1f),
        new(Color.FromBytes(92, 122, 84), Color.FromBytes(110, 138, 94), Color.FromBytes(130, 152, 106), Color.FromBytes(184, 182, 172), Color.FromBytes(142, 140, 134), BeachWidth: 2f, Relief: 0.14f),
        new(Color.FromBytes(116, 116, 48), Color.FromBytes(140, 134, 56), Color.FromBytes(164, 150, 64), Color.FromBytes(238, 214, 168), Color.FromBytes(204, 178, 130), BeachWidth: 1.6f, Relief: 0.1f),
    ];

    /// <summary>The coast of the arena scene <paramref name="scene"/>; null for any other scene.</summary>
    public static Coast? CoastOf(string scene) => Array.IndexOf(Names, scene) is int i and >= 0 ? Coasts[i] : null;
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -9f);
    public static readonly Vector3 Landing = new(2.4f, 0f, -10.5f);
    public static readonly Vector3 BoatMooring = new(2.7f, -0.45f, -19f);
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

    private static void Build(Engine engine, int number)
    {
        Services.Build(engine);
        var coast = Coasts[number - 1];
        var island = Island.Build(engine, "Island", coast, Looks[number - 1]);
        if (number == 3) Bridges(engine, island);
        ArenaScenery.Place(engine, island.Transform, number);
        Island.Decorate(engine, island.Transform, coast, [], KeepClear(number), seed: 20 + number);

        var hud = HudBuilder.Build(engine);
        var persistent = Persistent.Build(engine, BoatMooring, Quaternion.Identity);
        var gm = persistent.Manager;
        var (player, resources) = SceneParts.Character(engine, gm, hud, island, SpawnPoint);
        MainScene.FollowCamera(engine, player);

        engine.Instantiate(Templates.Dock(engine, 8f), new Vector3(0f, 0f, -IslandSize / 2f + 0.5f), Quat.Euler(0f, 180f, 0f));
        var manager = engine.CreateObject("BoatManager").AddComponent<BoatManager>();
        manager.playerPosition = MainScene.Point(engine, manager, "Landing", Landing);
        manager.arrivePath =
        [
            // As in the base: short, so the ride in is a sail to watch.
            MainScene.Point(engine, manager, "Arrive1", new Vector3(-5f, -0.45f, -37f)),
            MainScene.Point(engine, manager, "Arrive2", new Vector3(-0.5f, -0.45f, -30f)),
            // The last stretch runs straight along the jetty, so the hull never swings over it.
            MainScene.Point(engine, manager, "Arrive3", BoatMooring + new Vector3(0f, 0f, -7f)),
            MainScene.Point(engine, manager, "Arrive4", BoatMooring),
        ];
        manager.leavePath =
        [
            MainScene.Point(engine, manager, "Leave1", BoatMooring + new Vector3(0.3f, 0f, -9f)),
            MainScene.Point(engine, manager, "Leave2", new Vector3(0f, -0.45f, -48f)),
            MainScene.Point(engine, manager, "Leave3", new Vector3(6f, -0.45f, -72f)),
        ];

        var home = engine.Instantiate(Templates.TeleportPad(engine), TeleportPosition, Quaternion.Identity);
        home.Name = "TeleportHome";
        home.SetActive(false);
        var chest = engine.Instantiate(Templates.Chest(engine, resources).SceneObject, ChestPosition, Quat.Euler(0f, 180f, 0f));
        chest.SetActive(false);

        var counter = engine.CreateObject("EnemyCounter").AddComponent<EnemyCounter>();
        counter.teleport = home;
        counter.chest = chest;
        counter.enemySpawners = Spawners(engine, number, resources);
        TutorialSetup.Arena(engine, gm, player, counter, home);

        MainScene.WireUpgradeButtons(hud.Manager);
    }

    /// <summary>
    /// Spawn points spread round the north and the sides of each arena. The groups an arena sends are shared out among
    /// its spawners, which start one after another and keep a common pace, so groups come as often as from one spawner
    /// at one place. All groups of one spawner have the same size, so the counter's total is exact.
    /// </summary>
    private static EnemySpawner[] Spawners(Engine engine, int number, Resource[] resources)
    {
        var wood = resources[(int)ResourceType.Resource1];
        var stone = resources[(int)ResourceType.Resource2];
        var crystal = resources[(int)ResourceType.Resource3];
        var pace = Pacing[number - 1];
        if (number == 1)
        {
            var zombie = Templates.Zombie(engine, wood).SceneObject;
            // Zombies only on the first visit; from the second on a gunner comes with some of the groups.
            var gunner = Templates.Gunner(engine, wood).SceneObject;
            Spawnee[] groups() => [Group(0f, zombie, zombie, zombie), Group(0f, zombie, gunner, zombie)];
            // The cove is shallow, so the water lies close behind whatever comes from the north or the sides.
            return Spread(engine, 5f, SpawnRadius * 0.75f,
                ("SpawnerWest", new Vector3(-7.3f, 0f, -7.3f), pace[0], groups()),
                ("SpawnerNorth", new Vector3(0.5f, 0f, -5f), pace[1], groups()),
                ("SpawnerEast", new Vector3(7.3f, 0f, -8.5f), pace[2], groups()));
        }
        if (number == 2)
        {
            var zombie = Templates.Zombie(engine, stone).SceneObject;
            var gunner = Templates.Gunner(engine, wood).SceneObject;
            // The zombies' group weighs most, so the gunners' share grows more slowly with the level: gunners that stand
            // off and shoot are what a new player copes with worst. Two spawn points lie on the flanks of the landing,
            // so what comes from them at a character standing where it landed is knocked toward the side shores
            // rather than inland.
            Spawnee[] groups() => [Group(3f, zombie, zombie, zombie), Group(0f, zombie, zombie, gunner), Group(0f, zombie, gunner, gunner)];
            return Spread(engine, 5f, SpawnRadius,
                ("SpawnerNorth", new Vector3(0.5f, 0f, 4.5f), pace[0], groups()),
                ("SpawnerWest", new Vector3(-6.8f, 0f, -4.2f), pace[1], groups()),
                ("SpawnerEast", new Vector3(7.5f, 0f, -4f), pace[2], groups()));
        }
        var crystalZombie = Templates.Zombie(engine, crystal);
        var stoneGunner = Templates.Gunner(engine, stone);
        // They see the whole isle: from the spawn points beyond the channel the landing lies some 20 m off, and a
        // crowd that waited there for the character to come near met it all at once.
        crystalZombie.visionRange = stoneGunner.visionRange = Arena3Vision;
        var zombie3 = crystalZombie.SceneObject;
        var gunner3 = stoneGunner.SceneObject;
        Spawnee[] west() => [Group(2f, zombie3, zombie3, zombie3), Group(1f, zombie3, gunner3, zombie3), Group(0f, gunner3, gunner3, gunner3)];
        Spawnee[] east() => [Group(2f, zombie3, zombie3, zombie3), Group(1f, gunner3, zombie3, gunner3), Group(0f, gunner3, gunner3, gunner3)];
        return Spread(engine, 5f / 2f, SpawnRadius,
            ("SpawnerWest", new Vector3(-7f, 0f, 8f), pace[0], west()),
            ("SpawnerEast", new Vector3(6.5f, 0f, 7.5f), pace[1], east()),
            ("SpawnerNorth", new Vector3(0f, 0f, 9.5f), pace[2], west()));
    }

    /// <summary>
    /// The pace of each arena (by arena number less one), one entry per spawn point in the order of
    /// <see cref="Spawners"/>: the groups it sends at arena level 1, and the groups it adds per level above 1. The
    /// spawners' extras differ so the total grows by a group or two a level instead of by the whole set at once.
    /// Arena 1 teaches the fight, and being the smallest it grows fastest on later visits; arenas 2 and 3, met with the
    /// shotgun (a new player following the arrow has bought no upgrade and taken no armor yet), send more and tougher
    /// ones; arena 2, where a character standing at the landing knocks most of them inland, a group fewer.
    /// </summary>
    public static readonly (int Groups, float BonusGroups)[][] Pacing =
    [
        [(2, 1.1f), (1, 0.7f), (1, 0.5f)],
        [(3, 0.4f), (2, 0.25f), (2, 0.2f)],
        [(3, 0.6f), (3, 0.4f), (2, 0.3f)],
    ];

    /// <summary>Metres arena 3's enemies see the character from (the others see 18).</summary>
    public const float Arena3Vision = 28f;

    /// <summary>Maximum health an enemy gains per arena level (above level 1): the weapons grow by a fifth an upgrade,
    /// and the enemies keep some pace with them.</summary>
    public const float BonusHealth = 12f;

    /// <summary>Resources an enemy drops more per arena level (above level 1).</summary>
    public const float BonusResource = 0.25f;

    /// <summary>
    /// The length of the enemies list is the group's size. Callers must pass equally long lists to
    /// one spawner to keep the total exact.
    /// </summary>
    private static Spawnee Group(float weight, params SceneObject[] enemies) => new() { enemies = enemies, chancePower = weight };

    /// <summary>Half-width (m) of the square round each spawn point in which a group's enemies appear (arena 1's are
    /// smaller).</summary>
    public const float SpawnRadius = 2f;

    /// <summary>Spawners that take turns: the k-th starts <paramref name="pace"/> × k seconds after the first, and each
    /// waits the pace times the number of spawners between its groups.</summary>
    private static EnemySpawner[] Spread(Engine engine, float pace, float radius, params (string Name, Vector3 Centre, (int Groups, float BonusGroups) Count, Spawnee[] Spawnees)[] points)
    {
        var spawners = new EnemySpawner[points.Length];
        for (int k = 0; k < points.Length; k++)
        {
            var (name, centre, count, spawnees) = points[k];
            var o = engine.CreateObject(name);
            o.Transform.Position = centre;
            o.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
            var spawner = o.AddComponent<EnemySpawner>();
            spawner.spawnCentre = o.Transform;
            spawner.spawnRadius = radius;
            spawner.initialSpawnTime = 3f + pace * k;
            spawner.spawnInterval = pace * points.Length;
            spawner.numberOfEnemyGroups = count.Groups;
            spawner.bonusNumberOfGroups = count.BonusGroups;
            spawner.bonusHealth = BonusHealth;
            spawner.bonusResource = BonusResource;
            spawner.enemyGroups = spawnees;
            spawners[k] = spawner;
        }
        return spawners;
    }

    /// <summary>Where decorations never go: the landing and jetty, the way home, the chest, the spawn areas, and
    /// arena 3's channel with its beaches and bridges.</summary>
    private static (Vector2 Centre, Vector2 HalfSize)[] KeepClear(int number)
    {
        var areas = new List<(Vector2, Vector2)>
        {
            (new Vector2(Landing.X, Landing.Z), new Vector2(2.5f, 3f)),
            (new Vector2(TeleportPosition.X, TeleportPosition.Z), new Vector2(2f, 2f)),
            (new Vector2(ChestPosition.X, ChestPosition.Z), new Vector2(2f, 2.5f)),
        };
        if (number == 3) areas.Add((Vector2.Zero, new Vector2(IslandSize / 2f, ChannelWidth / 2f + 2.5f)));
        return [.. areas];
    }

    /// <summary>Arena 3's two bridges over the channel (z = ±1.5), decks resting on both banks; the water under the
    /// island catches whatever goes into the channel beside them.</summary>
    private static void Bridges(Engine engine, SceneObject root)
    {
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
            var deck = bridge.AddComponent<BoxCollider>();
            deck.Size = new Vector3(BridgeWidth, 0.3f, ChannelWidth + 1.2f);
            deck.Center = new Vector3(0f, -0.15f, 0f);
        }
    }
}
