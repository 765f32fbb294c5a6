using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>
/// A small fight scene: a game manager (not loading), the feedback singletons with every named sound and effect
/// (effects are probes with particles, counted by name), flat ground from x = −30 to x = 10 and water beyond it
/// (a "Water" volume whose top lies 1.2 m down), and helpers for the character, enemies and weapons.
/// </summary>
internal sealed class CombatRig : IDisposable
{
    /// <summary>Metres: where the ground ends and the water begins.</summary>
    public const float Shore = 10f;

    private readonly List<FxProbe> _probes = [];

    public CombatRig(Action<GameManager>? configure = null)
    {
        World = new GameWorld();
        Gm = World.AddGameManager(loadGame: false, gm =>
        {
            gm.playerTakesDamage_VibrationMiliseconds = 80;
            gm.playerShootsFromWeapon_VibrationMiliseconds = 15;
            configure?.Invoke(gm);
        });
        using (Engine.BeginBuild())
        {
            var feedback = Engine.CreateObject("Feedback");
            var audio = feedback.AddComponent<AudioManager>();
            audio.sounds = [.. Services.SoundNames.Select(n => new Sound { name = n, clip = new AudioClip(n), volume = 1f, pitch = 1f, loop = n == "LaserAim" })];
            var vfx = feedback.AddComponent<VFX_Manager>();
            vfx.VFX_Effects = [.. Game.Effects.Library(Engine).Select(e => new VFX { name = e.name, vfx = Probe(e.name) })];
            feedback.AddComponent<VibrationsController>();

            var ground = Engine.CreateObject("Ground");
            ground.Transform.Position = new Vector3(Shore - 20f, -1.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 3f, 40f);

            var sea = Engine.CreateObject("Sea");
            sea.Tag = "Water";
            sea.Layer = PhysicsSystem.WaterLayer;
            sea.Transform.Position = new Vector3(Shore + 25f, -1.2f - 2.5f, 0f);
            var volume = sea.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(50f, 5f, 40f);
            Spawn = Engine.CreateObject("PlayerSpawn").Transform;
            Water = sea.AddComponent<Water>();
            Water.spawnPoint = Spawn;
            Water.bagSpawnPoint = Spawn;
        }
        Resources = Templates.Resources(Engine);
    }

    public GameWorld World { get; }
    public GameManager Gm { get; }
    public Water Water { get; }
    public Transform Spawn { get; }
    public Resource[] Resources { get; }
    public Engine Engine => World.Engine;
    public HeadlessRunner Run => World.Run;
    public RecordingLog Log => World.Log;
    public RecordingAudioBackend Audio => (RecordingAudioBackend)World.Services.Audio;

    private SceneObject Probe(string name)
    {
        var t = Engine.CreateTemplate(name);
        t.AddComponent<FxProbe>();
        t.AddComponent<ParticleEmitter>().Lifetime = 0.3f;
        return t;
    }

    /// <summary>Live copies of the named effect.</summary>
    public int Effects(string name)
    {
        _probes.Clear();
        Engine.FindAll(_probes);
        return _probes.Count(p => p.Name == name);
    }

    public FxProbe? LastEffect(string name)
    {
        _probes.Clear();
        Engine.FindAll(_probes);
        return _probes.LastOrDefault(p => p.Name == name);
    }

    public int Sounds(string name) => Audio.PlayCount(name);

    /// <summary>The real character, standing at <paramref name="position"/>.</summary>
    public Player Character(Vector3 position)
    {
        var template = Templates.Character(Engine, new CharacterSettings { Resources = Resources });
        using (Engine.BeginBuild())
            return Engine.Instantiate(template, position, Quaternion.Identity).GetComponent<Player>()!;
    }

    /// <summary>A bare player that aims at <paramref name="target"/> (armed, standing) and does nothing by
    /// itself: its own per-frame step is off, so the target stays as set.</summary>
    public Player Aimer(Vector3 position, Transform? target)
    {
        Player player;
        using (Engine.BeginBuild())
        {
            var o = Engine.CreateObject("Aimer");
            o.Transform.Position = position;
            player = o.AddComponent<Player>();
            player.armed = true;
            player.closestAi = target;
            var slot = Engine.CreateObject("WeaponSlot", o.Transform);
            player.weaponSlot = slot.Transform;
        }
        player.Enabled = false;
        return player;
    }

    /// <summary>A stand-in target: an empty object at <paramref name="position"/>.</summary>
    public Transform Point(Vector3 position, string name = "Point")
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        return o.Transform;
    }

    public EnemyZombie Zombie(Vector3 position, Action<EnemyZombie>? configure = null) =>
        Spawned(Templates.Zombie(Engine, Resources[0]), position, configure);

    public EnemyRanged Gunner(Vector3 position, Action<EnemyRanged>? configure = null) =>
        Spawned(Templates.Gunner(Engine, Resources[1]), position, configure);

    private T Spawned<T>(T template, Vector3 position, Action<T>? configure) where T : Enemy
    {
        using (Engine.BeginBuild())
        {
            var copy = Engine.Instantiate(template, position, Quat.Euler(0f, 180f, 0f));
            configure?.Invoke(copy);
            return copy;
        }
    }

    /// <summary>A weapon copy from its template, equipped, in a hidden-from-nobody slot at <paramref name="position"/>.</summary>
    public T Weapon<T>(WeaponType kind, Vector3 position, Action<T>? configure = null) where T : S_Weapon
    {
        using (Engine.BeginBuild())
        {
            var copy = Engine.Instantiate(Templates.Weapon(Engine, kind), position, Quaternion.Identity);
            var weapon = copy.GetComponent<T>()!;
            weapon.isEquipped = true;
            configure?.Invoke(weapon);
            return weapon;
        }
    }

    /// <summary>Lets new enemies finish their half-second scale-up.</summary>
    public void Settle() => Run.Seconds(0.6);

    public void Dispose() => World.Dispose();
}
