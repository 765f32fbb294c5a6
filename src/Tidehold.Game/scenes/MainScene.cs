using System.Globalization;
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// "S_Main", the home base: a 44 x 44 m island in the sea with the character, the exchange building,
/// the chain of building plots, a small deposit of resources and the HUD.
/// </summary>
public static class MainScene
{
    public const float IslandSize = 44f;
    public static readonly Vector3 SpawnPoint = new(0, 0, -14);
    public static readonly Vector3 ExchangePosition = new(8, 0, -3);

    /// <summary>What a plot raises.</summary>
    public enum Raises
    {
        Weapon,
        Exchange,
        Armor,
    }

    /// <summary>The plot chain, in opening order: id, price, position, what it raises, its name and colours, the
    /// weapon a weapon building offers, and the tutorial stage its building completes (0: none). The pistol plot
    /// is the tutorial's stage 2 and the exchange building's plot its stage 7. The two take the stage 1 money
    /// exactly, so the money rises again only when the exchange pays out: the guide waits for that. The shotgun costs
    /// less than the first arena's load fetches after the tutorial's upgrade, so the arrow leads from the tutorial's
    /// end straight to it and the second arena is met with the shotgun. The last two lie
    /// at the outer ends of the shotgun and armor row, off every way between the stations, so walking past never
    /// pays into them.</summary>
    public static readonly (int Id, int Price, Vector3 Position, Raises Raises, string Building, Color Wall, Color Roof, WeaponType Weapon, int Stage)[] Plots =
    [
        (1, 50, new Vector3(-8, 0, -3), Raises.Weapon, "Pistol", Color.FromBytes(150, 190, 240), Color.FromBytes(60, 90, 160), WeaponType.Pistol, 2),
        (2, 50, new Vector3(8, 0, -3), Raises.Exchange, "Exchange", default, default, default, 7),
        (3, 120, new Vector3(-8, 0, 7), Raises.Weapon, "Shotgun", Color.FromBytes(240, 180, 110), Color.FromBytes(180, 80, 50), WeaponType.Shotgun, 0),
        (4, 200, new Vector3(8, 0, 7), Raises.Armor, "Armor", Color.FromBytes(200, 205, 215), Color.FromBytes(90, 100, 130), default, 0),
        (5, 700, new Vector3(-15, 0, 7), Raises.Weapon, "Sniper", Color.FromBytes(225, 140, 150), Color.FromBytes(130, 50, 75), WeaponType.Snipe, 0),
        (6, 2600, new Vector3(15, 0, 7), Raises.Weapon, "Ball-rock", Color.FromBytes(170, 215, 130), Color.FromBytes(80, 135, 70), WeaponType.BallRockLauncher, 0),
    ];

    public static void Build(Engine engine)
    {
        foreach (object? _ in BuildInSteps(engine))
        {
        }
    }

    /// <summary><see cref="Build"/> in parts, yielding between them, so that a load behind the splash can spread them
    /// over frames, a few milliseconds each (the character's parts are the biggest).</summary>
    public static IEnumerable<object?> BuildInSteps(Engine engine)
    {
        Services.Build(engine);
        var island = Island.Build(engine, "Island", IslandSize);
        Scenery(engine, island.Transform);
        yield return null;

        var hud = HudBuilder.Build(engine);

        // The game manager and the boat live on the one object tree that outlives scene loads.
        var persistent = Persistent.Build(engine, BoatMooring, Quaternion.Identity);
        var gm = persistent.Manager;
        yield return null;
        var character = new SceneParts.MadeCharacter();
        foreach (object? step in SceneParts.CharacterInSteps(engine, gm, hud, island, SpawnPoint, character)) yield return step;
        yield return null;
        var player = character.Player!;
        Cameras(engine, player, gm);

        var sites = PlotChain(engine, gm);
        ArenaSign(engine, hud.Manager);
        yield return null;
        var teleport = Travel(engine, gm);
        TutorialSetup.Base(engine, gm, hud.Manager, player, persistent.Boat, new TutorialSetup.BaseSites(
            sites[0], sites[1], sites[2], teleport,
            PistolStand: BuildingOrigin(sites[0]) + Templates.StandAt,
            PistolUpgradeArea: BuildingOrigin(sites[0]) + Templates.UpgradeAreaAt,
            ExchangeDropArea: BuildingOrigin(sites[1]) + new Vector3(0f, 0f, -2f),
            ExchangeStack: BuildingOrigin(sites[1]) + new Vector3(2.5f, 0f, -0.9f)));

        WireUpgradeButtons(hud.Manager);
    }

    /// <summary>The buy buttons act on the game manager of the run, which outlives the copy this scene brings.</summary>
    public static void WireUpgradeButtons(UI_Manager hud)
    {
        if (hud.upgradeButton != null) hud.upgradeButton.AddListener(static () => { if (GameManager.instance != null) GameManager.instance.UpgradeWeaponButton(); });
        if (hud.upgradeArmorButton != null) hud.upgradeArmorButton.AddListener(static () => { if (GameManager.instance != null) GameManager.instance.UpgradePlayerArmor(); });
    }

    /// <summary>Where the boat waits in the base: beside the jetty on the north shore.</summary>
    public static readonly Vector3 BoatMooring = new(2.7f, -0.45f, 26f);
    public static readonly Vector3 TeleportPosition = new(0f, 0f, 17.5f);
    /// <summary>Where the character steps ashore: beside the pad, not on it.</summary>
    public static readonly Vector3 Landing = new(-2.8f, 0f, 19f);
    /// <summary>The arena sign stands beside the way to the jetty.</summary>
    public static readonly Vector3 SignPosition = new(3.6f, 0f, 19.6f);

    /// <summary>The base's teleport, the jetty, and the boat's ways out and in: it leaves north out of view and comes
    /// back from the north-west round to the jetty, where the character steps ashore beside the pad.</summary>
    private static SceneObject Travel(Engine engine, GameManager gm)
    {
        var teleport = engine.Instantiate(Templates.TeleportPad(engine, ArenaScenes.Names), TeleportPosition, Quaternion.Identity);
        teleport.Name = "TeleportFromBase";
        gm.teleportFromBase = teleport;
        engine.Instantiate(Templates.Dock(engine, 8f), new Vector3(0f, 0f, IslandSize / 2f - 0.5f), Quaternion.Identity);
        var manager = engine.CreateObject("BoatManager").AddComponent<BoatManager>();
        manager.playerPosition = Point(engine, manager, "Landing", Landing);
        manager.leavePath =
        [
            Point(engine, manager, "Leave1", BoatMooring + new Vector3(0.3f, 0f, 8f)),
            Point(engine, manager, "Leave2", new Vector3(0f, -0.45f, 48f)),
            Point(engine, manager, "Leave3", new Vector3(-6f, -0.45f, 70f)),
        ];
        manager.arrivePath =
        [
            // Short enough that the ride in, which lasts as long however far it goes, is a sail to watch, not a dash.
            Point(engine, manager, "Arrive1", new Vector3(-6f, -0.45f, 40f)),
            Point(engine, manager, "Arrive2", new Vector3(-1f, -0.45f, 35.5f)),
            // The last stretch runs straight along the jetty, so the hull never swings over it.
            Point(engine, manager, "Arrive3", BoatMooring + new Vector3(0f, 0f, 7f)),
            Point(engine, manager, "Arrive4", BoatMooring),
        ];
        return teleport;
    }

    internal static Transform Point(Engine engine, Component parent, string name, Vector3 position)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>The chain of plots, each raising its building: a weapon building (stand, socket, ring and upgrade
    /// area) or the armor building. The first plot starts open.</summary>
    /// <summary>The chain of plots, each raising its building: a weapon building (stand, socket, ring and upgrade
    /// area), the exchange building or the armor building. The first plot starts open. Returns the sites in
    /// chain order.</summary>
    private static SceneObject[] PlotChain(Engine engine, GameManager gm)
    {
        var plots = engine.CreateObject("Plots");
        var sites = new SceneObject[Plots.Length];
        for (int i = 0; i < Plots.Length; i++)
        {
            var (id, price, position, raises, name, wall, roof, weapon, stage) = Plots[i];
            string title = name.ToUpperInvariant();
            SceneObject building;
            switch (raises)
            {
                case Raises.Weapon:
                    building = Templates.WeaponBuilding(engine, Templates.StandWeapon(engine, weapon), name + "Building", title, wall, roof);
                    if (weapon == WeaponType.Pistol) Templates.MarkPistolBuilding(building);
                    break;
                case Raises.Exchange:
                    building = Templates.ExchangeBuilding(engine);
                    building.AddComponent<Tutorial_ExchangeBuilding>();
                    break;
                default:
                    building = Templates.ArmorBuilding(engine, name + "Building", title, wall, roof);
                    break;
            }
            var site = engine.Instantiate(Templates.BuildingPlot(engine, id, price, building, tutorialStage: stage, open: i == 0, title: title), position, Quaternion.Identity, plots.Transform);
            site.Name = "Plot" + id.ToString(CultureInfo.InvariantCulture);
            gm.buildingSpawners.Add(site.GetComponentInChildren<BuildingSpawner>(includeHidden: true)!);
            sites[i] = site;
        }
        return sites;
    }

    /// <summary>Where a site's building stands: its spawn point.</summary>
    private static Vector3 BuildingOrigin(SceneObject site) => site.Transform.Find("spawnPoint")!.Position;

    private static void Cameras(Engine engine, Player player, GameManager gm)
    {
        var framing = FollowCamera(engine, player);
        var plotCamera = engine.CreateObject("PlotCamera").AddComponent<VirtualCamera>();
        plotCamera.Priority = 0;
        // The same view as the empty-bag follow camera, aimed at the new plot.
        (plotCamera.FollowOffset, plotCamera.LookOffset) = framing.OffsetsFor(0f);
        plotCamera.FieldOfView = framing.fieldOfView;
        plotCamera.Damping = 0f;
        gm.virtualCamBuildingSpawner = plotCamera;
    }

    /// <summary>The scene's camera brain and the follow camera that frames the character and its load.</summary>
    public static FollowFraming FollowCamera(Engine engine, Player player)
    {
        engine.CreateObject("MainCamera").AddComponent<CameraBrain>();
        var follow = engine.CreateObject("FollowCamera").AddComponent<VirtualCamera>();
        follow.Priority = 1;
        follow.Follow = player.Transform;
        follow.Damping = 0.12f;
        var framing = follow.SceneObject.AddComponent<FollowFraming>();
        framing.followCamera = follow;
        framing.bag = player.playerBag;
        return framing;
    }


    /// <summary>Every water volume of the island sends a fallen character back to <paramref name="spawnPoint"/>, its load
    /// landing just ahead of it, and finishes enemies.</summary>
    public static void Water(Engine engine, SceneObject island, Vector3 spawnPoint)
    {
        var spawn = engine.CreateObject("PlayerSpawn");
        spawn.Transform.Position = spawnPoint;
        var bagSpawn = engine.CreateObject("BagSpawn");
        bagSpawn.Transform.Position = spawnPoint + new Vector3(0, 0, 3);
        var splash = engine.CreateTemplate("Splash");
        // One per fall into the water, removed by its own end or the water's delayed destroy; nobody keeps one.
        splash.Recycled = true;
        var emitter = splash.AddComponent<ParticleEmitter>();
        emitter.StartColor = Color.FromBytes(220, 245, 255);
        emitter.Burst = 24;
        emitter.Speed = 4f;
        // The character's splash is left to end by itself (only an enemy's is removed by the water).
        emitter.DestroyWhenDone = true;
        var volumes = new List<BoxCollider>();
        island.GetComponentsInChildren(volumes);
        foreach (var volume in volumes)
        {
            if (volume.Tag != "Water") continue;
            var water = volume.SceneObject.AddComponent<Water>();
            water.spawnPoint = spawn.Transform;
            water.bagSpawnPoint = bagSpawn.Transform;
            water.VfxFall = splash;
        }
    }

    /// <summary>Metres: the letters on the arena sign.</summary>
    private const float SignTextSize = 0.6f;

    private static void ArenaSign(Engine engine, UI_Manager hud)
    {
        var sign = engine.CreateObject("ArenaSign");
        sign.Transform.Position = SignPosition;
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(-1.1f, 1f, 0), new Vector3(0.15f, 2f, 0.15f), Palette.Trunk)
            .AddBox(new Vector3(1.1f, 1f, 0), new Vector3(0.15f, 2f, 0.15f), Palette.Trunk)
            .AddBox(new Vector3(0, 2.1f, 0), new Vector3(2.8f, 1.2f, 0.15f), Color.FromBytes(245, 235, 210))
            .Build("ArenaSign");
        Island.Render(sign, mesh, "scenery");
        // Word and number side by side, one size so they share a line: the camera looks down on the board, which
        // squeezes one above the other together.
        var title = engine.CreateObject("Title", sign.Transform);
        title.Transform.LocalPosition = new Vector3(-0.32f, 2.1f, -0.2f);
        var titleLabel = title.AddComponent<TextLabel>();
        titleLabel.Space = TextSpace.World;
        titleLabel.Text = "ARENA";
        titleLabel.Size = SignTextSize;
        titleLabel.Color = Color.FromBytes(60, 40, 30);
        titleLabel.Outline = false;
        var level = engine.CreateObject("Level", sign.Transform);
        level.Transform.LocalPosition = new Vector3(1f, 2.1f, -0.2f);
        var levelLabel = level.AddComponent<TextLabel>();
        levelLabel.Space = TextSpace.World;
        levelLabel.Text = "1";
        levelLabel.Size = SignTextSize;
        levelLabel.Color = Color.FromBytes(200, 60, 40);
        levelLabel.Outline = false;
        hud.arenaLevelText = levelLabel;
    }

    private static void Scenery(Engine engine, Transform island)
    {
        var paths = Paths();
        Island.Paths(island.SceneObject, paths);
        float edge = IslandSize / 2f - 1.8f;
        for (int i = 0; i < 14; i++)
        {
            float t = i / 14f * MathF.Tau;
            // None along the south shore: the camera looks north from there and would stare into the leaves.
            if (StrictMath.Sin(t) < -0.5f) continue;
            float wobble = 1f + 0.06f * StrictMath.Sin(i * 2.7f);
            var p = new Vector3(StrictMath.Cos(t) * edge * wobble, 0, StrictMath.Sin(t) * edge * wobble);
            p = new Vector3(Math.Clamp(p.X, -edge, edge), 0, Math.Clamp(p.Z, -edge, edge));
            // Nor behind the arena sign, whose board its crown and shade would cover.
            if (Vector3.Distance(p, SignPosition) < 3f) continue;
            Island.Prop(engine, island, "Palm", Island.PalmMesh, p, i * 47f, 0.9f + 0.1f * (i % 3), new Vector3(0.6f, 3f, 0.6f));
        }
        (Vector3 Position, float Scale)[] rocks = [(new(-18, 0, -18), 1.3f), (new(18, 0, -17), 1f), (new(-19, 0, 3), 0.9f), (new(19, 0, 0), 1.2f), (new(-15, 0, 19), 1f), (new(15, 0, 19.5f), 0.8f)];
        foreach (var (position, scale) in rocks)
            Island.Prop(engine, island, "Rock", Island.RockMesh, position, position.X * 11f, scale, new Vector3(1.6f, 1f, 1.3f));
        (Vector3 Position, float Scale)[] bushes = [(new(-13, 0, -12), 1f), (new(13, 0, -12), 1.1f), (new(-12, 0, 13.5f), 0.9f), (new(12, 0, 13.5f), 1f), (new(-3.6f, 0, 10.2f), 0.8f), (new(3.6f, 0, 10.4f), 0.7f), (new(-13.5f, 0, 2), 0.8f)];
        foreach (var (position, scale) in bushes)
            Island.Prop(engine, island, "Bush", Island.BushMesh, position, position.Z * 13f, scale, Vector3.Zero);
        Island.Decorate(engine, island, Coast.Square(IslandSize), paths, KeepClear(), seed: 11);
    }

    /// <summary>Builds the base's ground ahead of time (any thread): a loading screen calls this so entering the base does not wait for it.</summary>
    public static void Prepare() => Island.Prepare("Island", Coast.Square(IslandSize), null, Paths());

    /// <summary>Sand paths: a spine from the spawn to the north shore, and a branch from it to each station.</summary>
    private static Vector2[][] Paths()
    {
        var paths = new List<Vector2[]> { new[] { new Vector2(0, SpawnPoint.Z - 3f), new Vector2(0, IslandSize / 2f) } };
        paths.Add([new Vector2(0, ExchangePosition.Z), new Vector2(ExchangePosition.X, ExchangePosition.Z)]);
        foreach (var plot in Plots) paths.Add([new Vector2(0, plot.Position.Z), new Vector2(plot.Position.X, plot.Position.Z)]);
        return [.. paths];
    }

    /// <summary>Places decorations must stay out of: stations with the buildings behind them, the money pile, the spawn,
    /// the sign, the teleport and the landing.</summary>
    private static (Vector2 Centre, Vector2 HalfSize)[] KeepClear()
    {
        var areas = new List<(Vector2, Vector2)>
        {
            (new Vector2(ExchangePosition.X + 0.6f, ExchangePosition.Z), new Vector2(3.8f, 3.4f)),
            (new Vector2(0, -7.5f), new Vector2(6.5f, 4.5f)),
            (new Vector2(SpawnPoint.X, SpawnPoint.Z), new Vector2(2.5f, 2.5f)),
            (new Vector2(SignPosition.X, SignPosition.Z), new Vector2(2f, 1.2f)),
            (new Vector2(TeleportPosition.X, TeleportPosition.Z), new Vector2(2f, 2f)),
            (new Vector2(Landing.X, Landing.Z), new Vector2(1.5f, 1.5f)),
        };
        foreach (var plot in Plots) areas.Add((new Vector2(plot.Position.X, plot.Position.Z + 1.5f), new Vector2(3f, 4.5f)));
        return [.. areas];
    }
}
