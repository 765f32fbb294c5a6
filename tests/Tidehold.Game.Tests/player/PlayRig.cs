using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>Marks copies of the effect templates so tests can count them by name.</summary>
internal sealed class FxProbe : Component;

/// <summary>
/// A small base scene for the character, bag, pickups and stations: a game manager (not loading unless asked), the
/// feedback singletons with every named sound and effect, a ground slab, and the character template.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    private static readonly string[] s_sounds =
        ["Build", "DropResource", "PickupMoney", "Pickup", "Walk", "DropMoney", "PickupWeapon"];

    private static readonly string[] s_effects =
        ["SpawnBuilding", "MoneyReceive", "MoneyExchange", "ResourcePickUp", "ResourceReceive", "CashReceive", "Walk"];

    private readonly List<FxProbe> _probes = [];

    public PlayRig(int money = 100, Action<GameManager>? configure = null, string scene = "S_Test",
        MemorySaveStore? store = null, bool loadGame = false)
    {
        World = new GameWorld(store: store);
        if (scene != "S_Test")
        {
            Engine.Scenes.Register(scene, static _ => { });
            Engine.Scenes.LoadNow(scene);
        }
        Gm = World.AddGameManager(loadGame, gm =>
        {
            gm.money = money;
            gm.resourcePickUp_VibrationMiliseconds = 40;
            gm.tutorialMoneyPickup_VibrationMiliseconds = 30;
            gm.resourceExchangeForMoney_VibrationMiliseconds = 50;
            gm.moneyThrowOnBuildingSpawner_VibrationMiliseconds = 20;
            configure?.Invoke(gm);
        });
        using (Engine.BeginBuild())
        {
            var feedback = Engine.CreateObject("Feedback");
            var audio = feedback.AddComponent<AudioManager>();
            audio.sounds = [.. s_sounds.Select(n => new Sound { name = n, clip = new AudioClip(n) })];
            feedback.AddComponent<VFX_Manager>().VFX_Effects = [.. s_effects.Select(n => new VFX { name = n, vfx = EffectTemplate(n) })];
            feedback.AddComponent<VibrationsController>();
            var ground = Engine.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        }
    }

    public GameWorld World { get; }
    public GameManager Gm { get; }
    public Engine Engine => World.Engine;
    public HeadlessRunner Run => World.Run;
    public TestInput Input => World.Input;
    public RecordingLog Log => World.Log;
    public RecordingAudioBackend Audio => (RecordingAudioBackend)World.Services.Audio;
    public RecordingHaptics Haptics => World.Haptics;

    private SceneObject EffectTemplate(string name)
    {
        var t = Engine.CreateTemplate(name);
        t.AddComponent<FxProbe>();
        return t;
    }

    /// <summary>Live copies of the named effect.</summary>
    public int Effects(string name)
    {
        _probes.Clear();
        Engine.FindAll(_probes);
        return _probes.Count(p => p.Name == name);
    }

    public int Sounds(string name) => Audio.PlayCount(name);

    /// <summary>A copy of the character template standing at <paramref name="position"/>.</summary>
    public Player Character(Vector3 position, CharacterSettings? settings = null)
    {
        var template = Templates.Character(Engine, settings);
        using (Engine.BeginBuild())
            return Engine.Instantiate(template, position, Quaternion.Identity).GetComponent<Player>()!;
    }

    public Resource[] ResourceTemplates { get; private set; } = [];

    /// <summary>A lying copy of a resource template.</summary>
    public Resource Resource(ResourceType kind, Vector3 position)
    {
        if (ResourceTemplates.Length == 0) ResourceTemplates = Templates.Resources(Engine);
        return Engine.Instantiate(ResourceTemplates[(int)kind], position, Quaternion.Identity);
    }

    /// <summary>Fills the bag with carried copies straight into their slots and counts them in the game manager, as a load does.</summary>
    public void Carry(PlayerBag bag, params ResourceType[] kinds)
    {
        foreach (var kind in kinds)
        {
            var template = kind switch { ResourceType.Resource1 => bag.resource1!, ResourceType.Resource2 => bag.resource2!, _ => bag.resource3! };
            var copy = Engine.Instantiate(template, bag.Transform);
            copy.GetComponent<Collider>()!.Enabled = false;
            copy.Transform.LocalScale = new Vector3(0.5f);
            switch (kind)
            {
                case ResourceType.Resource1: Gm.resource1++; break;
                case ResourceType.Resource2: Gm.resource2++; break;
                default: Gm.resource3++; break;
            }
        }
        bag.ArrangeResources();
    }

    public void Dispose() => World.Dispose();
}
