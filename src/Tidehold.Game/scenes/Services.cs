/*
 * Creates four root objects that carry sound, analytics, visual effects and vibration.
 * Services.Build turns the list of sound names into Sound records for the audio manager, then asks
 * Effects.Library for the particle templates and gives them to the effects manager. Both sets are
 * matched by name, so a sound or effect renamed here must also be renamed wherever it is
 * requested. Neither class keeps the objects it makes: each call to Build creates a new set.
 */
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The audio manager, analytics bridge, effects and haptics: the same set in every scene. The
/// audio manager and the analytics bridge keep themselves alive across loads; copies a later scene brings
/// remove themselves.</summary>
public static class Services
{
    /// <summary>Every sound the game asks for, by name; the desktop makes each clip from its name.</summary>
    public static readonly string[] SoundNames =
    [
        "theme", "Build", "DropResource", "Upgrade", "PickupMoney", "Pickup", "Walk", "DropMoney",
        "PickupWeapon", "LaserAim", "HitEnemy", "Complete", "WaterFall", "complete",
        "PistolShot", "ShotgunShot", "SniperShot", "BallRockShot",
    ];

    public static void Build(Engine engine)
    {
        var audio = engine.CreateObject("AudioManager").AddComponent<AudioManager>();
        var sounds = new Sound[SoundNames.Length];
        // One record per name, in the same order as SoundNames; a new sound needs only a new name
        // there unless it wants its own volume, clip length or looping.
        for (int i = 0; i < sounds.Length; i++)
        {
            string name = SoundNames[i];
            // The name picks the settings: "theme" gets a 32f clip at volume 0.35 and loops,
            // "Walk" a 0.4f clip at 0.25 played once, and "LaserAim" falls through to volume 0.8
            // but loops its short clip. The comparisons are case-sensitive.
            sounds[i] = new Sound
            {
                name = name,
                clip = new AudioClip(name, name == "theme" ? 32f : 0.4f),
                volume = name switch { "theme" => 0.35f, "Walk" => 0.25f, "Pickup" or "PickupMoney" => 0.6f, _ => 0.8f },
                pitch = 1f,
                loop = name is "theme" or "LaserAim",
            };
        }
        // Handed over only after the loop has filled every slot, so the manager is not given an
        // array with null entries.
        audio.sounds = sounds;

        engine.CreateObject("Analytics").AddComponent<OrvelEventsManager>();
        var vfx = engine.CreateObject("VFX").AddComponent<VFX_Manager>();
        vfx.VFX_Effects = Effects.Library(engine);
        engine.CreateObject("Haptics").AddComponent<VibrationsController>();
    }
}

/// <summary>The named visual effects: short bursts of small particles in the colour of what caused them.</summary>
public static class Effects
{
    /// <summary>
    /// Builds new templates on each call, one per entry. "Walk" alone passes its own gravity, 1
    /// instead of the default 6, so its particles are pulled far less than those of the other
    /// bursts.
    /// </summary>
    public static VFX[] Library(Engine engine) =>
    [
        Entry(engine, "SpawnBuilding", Palette.Gold, burst: 40, speed: 6f, size: 0.25f, life: 0.9f),
        Entry(engine, "MoneyReceive", Palette.Gold, burst: 8, speed: 2.5f, size: 0.12f, life: 0.4f),
        Entry(engine, "MoneyExchange", Color.FromBytes(120, 230, 120), burst: 10, speed: 2.5f, size: 0.12f, life: 0.5f),
        Entry(engine, "ResourcePickUp", Color.White.WithAlpha(0.9f), burst: 6, speed: 1.5f, size: 0.1f, life: 0.35f),
        Entry(engine, "ResourceReceive", Color.FromBytes(255, 240, 170), burst: 8, speed: 2f, size: 0.1f, life: 0.4f),
        Entry(engine, "CashReceive", Palette.Gold, burst: 10, speed: 2.5f, size: 0.12f, life: 0.45f),
        Entry(engine, "CashPickUp", Palette.Gold, burst: 6, speed: 2f, size: 0.1f, life: 0.35f),
        Entry(engine, "Walk", Palette.SandDark.WithAlpha(0.8f), burst: 4, speed: 0.8f, size: 0.12f, life: 0.35f, gravity: 1f),
        Entry(engine, "PistolMuzzle", Color.FromBytes(255, 220, 120), burst: 8, speed: 4f, size: 0.1f, life: 0.15f),
        Entry(engine, "ShotgunMuzzle", Color.FromBytes(255, 190, 90), burst: 14, speed: 5f, size: 0.12f, life: 0.18f),
        Entry(engine, "SnipeMuzzle", Color.FromBytes(255, 90, 90), burst: 12, speed: 5f, size: 0.12f, life: 0.2f),
        Entry(engine, "LaserBurn", Color.FromBytes(255, 80, 60), burst: 12, speed: 3f, size: 0.14f, life: 0.4f),
        Entry(engine, "EnemyHit", Color.FromBytes(140, 220, 90), burst: 12, speed: 3.5f, size: 0.13f, life: 0.4f),
        Entry(engine, "WaterFall", Color.FromBytes(200, 240, 255), burst: 30, speed: 5f, size: 0.2f, life: 0.8f),
        Entry(engine, "ArmorUpgrade", Color.FromBytes(120, 180, 255), burst: 36, speed: 4f, size: 0.18f, life: 0.8f),
        Entry(engine, "WeaponUpgrade", Color.FromBytes(255, 150, 60), burst: 36, speed: 4f, size: 0.18f, life: 0.8f),
    ];

    /// <summary>
    /// Puts one emitter on a template and pairs it with its lookup name; the settings sit on the
    /// template, so copies spawned from it start with them.
    /// </summary>
    private static VFX Entry(Engine engine, string name, Color color, int burst, float speed, float size, float life, float gravity = 6f)
    {
        var template = engine.CreateTemplate(name);
        // Spawned by the hundred (every footstep) and never kept after they end: recycle the copies.
        template.Recycled = true;
        var emitter = template.AddComponent<ParticleEmitter>();
        emitter.StartColor = color;
        emitter.Burst = burst;
        emitter.Speed = speed;
        emitter.Size = size;
        emitter.Lifetime = life;
        emitter.Gravity = gravity;
        // A copy ends itself when its burst is over, so whoever spawns it need not clean up.
        emitter.DestroyWhenDone = true;
        return new VFX { name = name, vfx = template };
    }
}
