using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>What the combat test island is set up with.</summary>
public sealed record CombatSettings
{
    public WeaponType Weapon { get; init; } = WeaponType.Pistol;
    /// <summary>Zombies and gunners kept on the island.</summary>
    public int Zombies { get; init; } = 3;
    public int Gunners { get; init; } = 2;
    /// <summary>Whether drowned enemies are replaced, so a test goes on.</summary>
    public bool Respawn { get; init; } = true;
    /// <summary>Metres per side.</summary>
    public float IslandSize { get; init; } = 26f;
}

/// <summary>
/// "S_Combat", a test island for fights, not part of the player's game: an island in the sea, the character
/// holding one weapon, and zombies and gunners coming at it, replaced when the water takes them. It has no
/// arena counter. The host runs it with a throwaway save store.
/// </summary>
public static class CombatScene
{
    /// <summary>North of the middle, facing north: enemies come from the north shore's side, and the hits that
    /// fell them throw them toward the sea.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0f, 4f);

    /// <summary>The host's names for the weapons, one per kind: what <see cref="TryParseWeapon"/> knows.</summary>
    public static readonly string[] WeaponNames = ["pistol", "shotgun", "sniper", "ballrock"];

    public static bool TryParseWeapon(string? name, out WeaponType kind)
    {
        switch (name)
        {
            case "pistol": kind = WeaponType.Pistol; return true;
            case "shotgun": kind = WeaponType.Shotgun; return true;
            case "sniper": kind = WeaponType.Snipe; return true;
            case "ballrock": kind = WeaponType.BallRockLauncher; return true;
            default: kind = WeaponType.Pistol; return false;
        }
    }

    public static void Build(Engine engine, CombatSettings settings)
    {
        Services.Build(engine);
        var island = Island.Build(engine, "CombatIsland", settings.IslandSize);
        Scenery(engine, island.Transform, settings.IslandSize);
        var hud = HudBuilder.Build(engine);

        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
        SceneParts.Vibrations(gm);
        var (player, resources) = SceneParts.Character(engine, gm, hud, island, SpawnPoint);
        MainScene.FollowCamera(engine, player);

        // The weapon's rack copy: taking it arms the character the way a weapon building does.
        var rack = engine.Instantiate(Templates.Weapon(engine, settings.Weapon), new Vector3(0f, 0f, -40f), Quaternion.Identity);
        var director = engine.CreateObject("CombatDirector").AddComponent<CombatDirector>();
        director.weapon = rack.GetComponent<S_Weapon>();
        director.zombie = Templates.Zombie(engine, resources[(int)ResourceType.Resource1]);
        director.gunner = Templates.Gunner(engine, resources[(int)ResourceType.Resource2]);
        director.zombies = settings.Zombies;
        director.gunners = settings.Gunners;
        director.respawn = settings.Respawn;
        director.reach = settings.IslandSize / 2f - 2.5f;
    }

    /// <summary>A few rocks and palms near the corners, out of the way of the fight in the middle.</summary>
    private static void Scenery(Engine engine, Transform island, float size)
    {
        float c = size / 2f - 2f;
        Island.Prop(engine, island, "Palm", Island.PalmMesh, new Vector3(-c, 0f, c), 20f, 1f, new Vector3(0.6f, 3f, 0.6f));
        Island.Prop(engine, island, "Palm", Island.PalmMesh, new Vector3(c, 0f, c - 1f), 130f, 0.9f, new Vector3(0.6f, 3f, 0.6f));
        Island.Prop(engine, island, "Rock", Island.RockMesh, new Vector3(-c, 0f, -c + 1f), 40f, 1.2f, new Vector3(1.6f, 1f, 1.3f));
        Island.Prop(engine, island, "Rock", Island.RockMesh, new Vector3(c - 1f, 0f, -c), 200f, 1f, new Vector3(1.6f, 1f, 1.3f));
        Island.Prop(engine, island, "Bush", Island.BushMesh, new Vector3(-c + 2f, 0f, 2f), 0f, 1f, Vector3.Zero);
        Island.Prop(engine, island, "Bush", Island.BushMesh, new Vector3(c - 2f, 0f, -2f), 90f, 0.9f, Vector3.Zero);
    }
}

/// <summary>
/// Runs the combat test island: arms the character with the rack's weapon when it first runs, and keeps the
/// set number of zombies and gunners alive, bringing a new one in ahead of the character every
/// <see cref="spawnInterval"/> seconds while one is missing.
/// </summary>
public sealed class CombatDirector : Component
{
    public S_Weapon? weapon;
    public EnemyZombie? zombie;
    public EnemyRanged? gunner;
    public int zombies;
    public int gunners;
    public bool respawn = true;
    /// <summary>Metres from the island's centre within which enemies appear.</summary>
    public float reach = 10f;
    /// <summary>Seconds between two arrivals.</summary>
    public float spawnInterval = 1.5f;
    /// <summary>Metres: enemies appear at least this far from the character.</summary>
    public float spawnDistance = 7f;

    // The living, each for the life it was brought in: a recycled copy coming back is a new arrival.
    private readonly List<LiveRef<Enemy>> _zombies = [];
    private readonly List<LiveRef<Enemy>> _gunners = [];

    protected override void OnFirstRun()
    {
        var player = Player.instance;
        if (player != null && weapon != null) player.PickupWeapon(weapon);
        for (int i = 0; i < zombies; i++) Bring(zombie, _zombies);
        for (int i = 0; i < gunners; i++) Bring(gunner, _gunners);
        if (respawn) StartRoutine(KeepUp());
    }

    private IEnumerator<Wait> KeepUp()
    {
        while (true)
        {
            yield return Wait.ForSeconds(spawnInterval);
            _zombies.RemoveAll(static e => !e.IsAlive);
            _gunners.RemoveAll(static e => !e.IsAlive);
            if (_zombies.Count < zombies) Bring(zombie, _zombies);
            else if (_gunners.Count < gunners) Bring(gunner, _gunners);
        }
    }

    private void Bring(Enemy? template, List<LiveRef<Enemy>> alive)
    {
        if (template == null) return;
        var copy = Engine.Instantiate(template, SpawnPlace(), Quaternion.Identity);
        copy.GetComponent<EnemyLook>()?.Vary(Engine.Random);
        alive.Add(copy);
    }

    /// <summary>A random point ahead of the character (within 70° of +z, where it faces at rest), between the
    /// spawn distance and a little more, kept on the island; enemies that far see the character at once.</summary>
    private Vector3 SpawnPlace()
    {
        var player = Player.instance;
        var centre = player != null ? player.Transform.Position : Vector3.Zero;
        var random = Engine.Random;
        float angle = random.Range(-70f, 70f) * Mathx.Deg2Rad;
        float distance = random.Range(spawnDistance, spawnDistance + 3f);
        var place = centre + new Vector3(StrictMath.Sin(angle), 0f, StrictMath.Cos(angle)) * distance;
        place = new Vector3(Math.Clamp(place.X, -reach, reach), 0f, Math.Clamp(place.Z, -reach, reach));
        return place;
    }
}
