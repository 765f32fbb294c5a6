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

    /// <summary>The plot chain, in opening order: id, price, position, building name, colours.</summary>
    public static readonly (int Id, int Price, Vector3 Position, string Building, Color Wall, Color Roof)[] Plots =
    [
        (1, 30, new Vector3(-8, 0, -3), "Pistol", Color.FromBytes(150, 190, 240), Color.FromBytes(60, 90, 160)),
        (3, 150, new Vector3(-8, 0, 7), "Shotgun", Color.FromBytes(240, 180, 110), Color.FromBytes(180, 80, 50)),
        (4, 200, new Vector3(8, 0, 7), "Armor", Color.FromBytes(200, 205, 215), Color.FromBytes(90, 100, 130)),
        (5, 400, new Vector3(-8, 0, 13.5f), "Sniper", Color.FromBytes(225, 140, 150), Color.FromBytes(130, 50, 75)),
        (6, 600, new Vector3(8, 0, 13.5f), "Ball-rock", Color.FromBytes(170, 215, 130), Color.FromBytes(80, 135, 70)),
    ];

    public static void Build(Engine engine)
    {
        Services.Build(engine);
        var island = Island.Build(engine, "Island", IslandSize);
        Scenery(engine, island.Transform);

        var hud = HudBuilder.Build(engine);

        // The game manager lives on the one object that outlives scene loads.
        var persistent = engine.CreateObject("Persistent");
        persistent.AddComponent<DontDestroyOnLoad>();
        var gm = engine.CreateObject("GameManager", persistent.Transform).AddComponent<GameManager>();
        gm.loadGame = true;
        gm.UiManager = hud.Manager;
        gm.playerTakesDamage_VibrationMiliseconds = 80;
        gm.playerShootsFromWeapon_VibrationMiliseconds = 15;
        gm.resourcePickUp_VibrationMiliseconds = 20;
        gm.tutorialMoneyPickup_VibrationMiliseconds = 25;
        gm.resourceExchangeForMoney_VibrationMiliseconds = 40;
        gm.moneyThrowOnBuildingSpawner_VibrationMiliseconds = 15;
        gm.upgrades_VibrationMiliseconds = 60;

        var resources = Templates.Resources(engine);
        var playerTemplate = Templates.Character(engine, new CharacterSettings { Joystick = hud.Joystick, Resources = resources });
        var playerObject = engine.Instantiate(playerTemplate, SpawnPoint, Quaternion.Identity);
        var player = playerObject.GetComponent<Player>()!;
        gm.bag = player.playerBag;
        foreach (var model in player.weaponObjects)
            if (model != null && model.GetComponent<S_Weapon>() is { } weapon) gm.playerWeapons.Add(weapon);

        Cameras(engine, player, gm);
        Water(engine, island);

        var exchange = engine.Instantiate(Templates.ExchangeBuilding(engine), ExchangePosition, Quaternion.Identity);
        exchange.Name = "ExchangeBuilding";

        var plots = engine.CreateObject("Plots");
        for (int i = 0; i < Plots.Length; i++)
        {
            var (id, price, position, name, wall, roof) = Plots[i];
            var building = Templates.SimpleBuilding(engine, name + "Building", wall, roof, name.ToUpperInvariant());
            var site = engine.Instantiate(Templates.BuildingPlot(engine, id, price, building, tutorialStage: 0, open: i == 0), position, Quaternion.Identity, plots.Transform);
            site.Name = "Plot" + id;
            gm.buildingSpawners.Add(site.GetComponentInChildren<BuildingSpawner>(includeHidden: true)!);
        }

        Deposit(engine, resources);
        ArenaSign(engine, hud.Manager);

        hud.MusicButton.AddListener(static () => { if (AudioManager.instance != null) AudioManager.instance.ToggleMusic(); });
        hud.SoundButton.AddListener(static () => { if (AudioManager.instance != null) AudioManager.instance.ToggleSounds(); });
        if (hud.Manager.upgradeButton != null) hud.Manager.upgradeButton.AddListener(gm.UpgradeWeaponButton);
        if (hud.Manager.upgradeArmorButton != null) hud.Manager.upgradeArmorButton.AddListener(gm.UpgradePlayerArmor);
    }

    private static void Cameras(Engine engine, Player player, GameManager gm)
    {
        engine.CreateObject("MainCamera").AddComponent<CameraBrain>();
        var follow = engine.CreateObject("FollowCamera").AddComponent<VirtualCamera>();
        follow.Priority = 1;
        follow.Follow = player.Transform;
        follow.Damping = 0.12f;
        var framing = follow.SceneObject.AddComponent<FollowFraming>();
        framing.followCamera = follow;
        framing.bag = player.playerBag;
        var plotCamera = engine.CreateObject("PlotCamera").AddComponent<VirtualCamera>();
        plotCamera.Priority = 0;
        // The same view as the empty-bag follow camera, aimed at the new plot.
        (plotCamera.FollowOffset, plotCamera.LookOffset) = framing.OffsetsFor(0f);
        plotCamera.FieldOfView = framing.fieldOfView;
        plotCamera.Damping = 0f;
        gm.virtualCamBuildingSpawner = plotCamera;
    }

    private static void Water(Engine engine, SceneObject island)
    {
        var spawn = engine.CreateObject("PlayerSpawn");
        spawn.Transform.Position = SpawnPoint;
        var bagSpawn = engine.CreateObject("BagSpawn");
        bagSpawn.Transform.Position = SpawnPoint + new Vector3(0, 0, 3);
        var splash = engine.CreateTemplate("Splash");
        var emitter = splash.AddComponent<ParticleEmitter>();
        emitter.StartColor = Color.FromBytes(220, 245, 255);
        emitter.Burst = 24;
        emitter.Speed = 4f;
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

    /// <summary>A dozen resources lying in the base, so the exchange can be tried without leaving it.</summary>
    private static void Deposit(Engine engine, Resource[] templates)
    {
        var deposit = engine.CreateObject("Deposit");
        (ResourceType Kind, Vector3 Position)[] lying =
        [
            (ResourceType.Resource1, new(-3, 0, -9)), (ResourceType.Resource1, new(-4.5f, 0, -8)), (ResourceType.Resource1, new(-3.5f, 0, -6.5f)),
            (ResourceType.Resource1, new(-5, 0, -10)), (ResourceType.Resource1, new(-2, 0, -7.5f)),
            (ResourceType.Resource2, new(3, 0, -9)), (ResourceType.Resource2, new(4.5f, 0, -8)), (ResourceType.Resource2, new(3.5f, 0, -6.5f)),
            (ResourceType.Resource2, new(5, 0, -10)),
            (ResourceType.Resource3, new(0, 0, -5)), (ResourceType.Resource3, new(-1.2f, 0, -4)), (ResourceType.Resource3, new(1.2f, 0, -4)),
        ];
        foreach (var (kind, position) in lying)
            engine.Instantiate(templates[(int)kind].SceneObject, position, Quat.Euler(0, position.X * 37f, 0), deposit.Transform);
    }

    private static void ArenaSign(Engine engine, UI_Manager hud)
    {
        var sign = engine.CreateObject("ArenaSign");
        sign.Transform.Position = new Vector3(0, 0, 19);
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(-1.1f, 1f, 0), new Vector3(0.15f, 2f, 0.15f), Palette.Trunk)
            .AddBox(new Vector3(1.1f, 1f, 0), new Vector3(0.15f, 2f, 0.15f), Palette.Trunk)
            .AddBox(new Vector3(0, 2.1f, 0), new Vector3(2.8f, 1.2f, 0.15f), Color.FromBytes(245, 235, 210))
            .Build("ArenaSign");
        Island.Render(sign, mesh, "scenery");
        var title = engine.CreateObject("Title", sign.Transform);
        title.Transform.LocalPosition = new Vector3(0, 2.45f, -0.2f);
        var titleLabel = title.AddComponent<TextLabel>();
        titleLabel.Space = TextSpace.World;
        titleLabel.Text = "ARENA";
        titleLabel.Size = 0.4f;
        titleLabel.Color = Color.FromBytes(60, 40, 30);
        titleLabel.Outline = false;
        var level = engine.CreateObject("Level", sign.Transform);
        level.Transform.LocalPosition = new Vector3(0, 1.85f, -0.2f);
        var levelLabel = level.AddComponent<TextLabel>();
        levelLabel.Space = TextSpace.World;
        levelLabel.Text = "1";
        levelLabel.Size = 0.6f;
        levelLabel.Color = Color.FromBytes(200, 60, 40);
        levelLabel.Outline = false;
        hud.arenaLevelText = levelLabel;
    }

    private static void Scenery(Engine engine, Transform island)
    {
        var paths = Paths();
        Island.Paths(island.SceneObject, IslandSize, paths);
        float edge = IslandSize / 2f - 1.8f;
        for (int i = 0; i < 14; i++)
        {
            float t = i / 14f * MathF.Tau;
            // None along the south shore: the camera looks north from there and would stare into the leaves.
            if (MathF.Sin(t) < -0.5f) continue;
            float wobble = 1f + 0.06f * MathF.Sin(i * 2.7f);
            var p = new Vector3(MathF.Cos(t) * edge * wobble, 0, MathF.Sin(t) * edge * wobble);
            p = new Vector3(Math.Clamp(p.X, -edge, edge), 0, Math.Clamp(p.Z, -edge, edge));
            Island.Prop(engine, island, "Palm", Island.PalmMesh, p, i * 47f, 0.9f + 0.1f * (i % 3), new Vector3(0.6f, 3f, 0.6f));
        }
        (Vector3 Position, float Scale)[] rocks = [(new(-18, 0, -18), 1.3f), (new(18, 0, -17), 1f), (new(-19, 0, 3), 0.9f), (new(19, 0, 0), 1.2f), (new(-15, 0, 19), 1f), (new(15, 0, 19.5f), 0.8f)];
        foreach (var (position, scale) in rocks)
            Island.Prop(engine, island, "Rock", Island.RockMesh, position, position.X * 11f, scale, new Vector3(1.6f, 1f, 1.3f));
        (Vector3 Position, float Scale)[] bushes = [(new(-13, 0, -12), 1f), (new(13, 0, -12), 1.1f), (new(-14, 0, 12), 0.9f), (new(14, 0, 11), 1f), (new(-3.6f, 0, 10.2f), 0.8f), (new(3.6f, 0, 10.4f), 0.7f), (new(-13.5f, 0, 2), 0.8f)];
        foreach (var (position, scale) in bushes)
            Island.Prop(engine, island, "Bush", Island.BushMesh, position, position.Z * 13f, scale, Vector3.Zero);
        Island.Decorate(engine, island, IslandSize, paths, KeepClear(), seed: 11);
    }

    /// <summary>Builds the base's ground ahead of time (any thread): a loading screen calls this so entering the base does not wait for it.</summary>
    public static void Prepare() => Island.Prepare("Island", IslandSize, Paths());

    /// <summary>Sand paths: a spine from the spawn to the north shore, and a branch from it to each station.</summary>
    private static Vector2[][] Paths()
    {
        var paths = new List<Vector2[]> { new[] { new Vector2(0, SpawnPoint.Z - 3f), new Vector2(0, IslandSize / 2f) } };
        paths.Add([new Vector2(0, ExchangePosition.Z), new Vector2(ExchangePosition.X, ExchangePosition.Z)]);
        foreach (var plot in Plots) paths.Add([new Vector2(0, plot.Position.Z), new Vector2(plot.Position.X, plot.Position.Z)]);
        return [.. paths];
    }

    /// <summary>Places decorations must stay out of: stations with the buildings behind them, the deposit, the spawn, the sign.</summary>
    private static (Vector2 Centre, Vector2 HalfSize)[] KeepClear()
    {
        var areas = new List<(Vector2, Vector2)>
        {
            (new Vector2(ExchangePosition.X + 0.6f, ExchangePosition.Z), new Vector2(3.8f, 3.4f)),
            (new Vector2(0, -7.5f), new Vector2(6.5f, 4.5f)),
            (new Vector2(SpawnPoint.X, SpawnPoint.Z), new Vector2(2.5f, 2.5f)),
            (new Vector2(0, 19), new Vector2(2.5f, 1.5f)),
        };
        foreach (var plot in Plots) areas.Add((new Vector2(plot.Position.X, plot.Position.Z + 1.5f), new Vector2(3f, 4.5f)));
        return [.. areas];
    }
}
