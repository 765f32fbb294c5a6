using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>What every playable island sets up alike: the game manager's tuning, the character with its HUD joystick
/// registered with the manager, and the island's water.</summary>
internal static class SceneParts
{
    /// <summary>Vibration lengths, milliseconds, for every game manager.</summary>
    public static void Vibrations(GameManager gm)
    {
        gm.playerTakesDamage_VibrationMiliseconds = 80;
        gm.playerShootsFromWeapon_VibrationMiliseconds = 15;
        gm.resourcePickUp_VibrationMiliseconds = 20;
        gm.tutorialMoneyPickup_VibrationMiliseconds = 25;
        gm.resourceExchangeForMoney_VibrationMiliseconds = 40;
        gm.moneyThrowOnBuildingSpawner_VibrationMiliseconds = 15;
        gm.upgrades_VibrationMiliseconds = 60;
    }

    /// <summary>The character at <paramref name="spawn"/>, driven by the HUD's joystick, its bag and hand-held weapons
    /// given to <paramref name="gm"/> with the HUD and the burst an enemy's bullet makes on it; the island's water
    /// sends a fall back to <paramref name="spawn"/>. Returns the character and the scene's resource templates.</summary>
    public static (Player Player, Resource[] Resources) Character(Engine engine, GameManager gm, HudBuilder.Result hud, SceneObject island, Vector3 spawn)
    {
        var made = new MadeCharacter();
        foreach (object? _ in CharacterInSteps(engine, gm, hud, island, spawn, made))
        {
        }
        return (made.Player!, made.Resources);
    }

    /// <summary>What <see cref="CharacterInSteps"/> made, once its last step has run.</summary>
    public sealed class MadeCharacter
    {
        public Player? Player;
        public Resource[] Resources = [];
    }

    /// <summary><see cref="Character"/> in parts, yielding between them, for a scene built in steps: the character's
    /// template alone is about as much as a frame can take besides its drawing.</summary>
    public static IEnumerable<object?> CharacterInSteps(Engine engine, GameManager gm, HudBuilder.Result hud, SceneObject island, Vector3 spawn, MadeCharacter made)
    {
        gm.UiManager = hud.Manager;
        gm.projectileHitEnemyParticle = Templates.PlayerHitEffect(engine);
        var resources = Templates.Resources(engine);
        yield return null;
        var template = Templates.Character(engine, new CharacterSettings { Joystick = hud.Joystick, Resources = resources });
        yield return null;
        var player = engine.Instantiate(template, spawn, Quaternion.Identity).GetComponent<Player>()!;
        gm.bag = player.playerBag;
        foreach (var model in player.weaponObjects)
            if (model != null && model.GetComponent<S_Weapon>() is { } weapon) gm.playerWeapons.Add(weapon);
        MainScene.Water(engine, island, spawn);
        made.Player = player;
        made.Resources = resources;
    }
}
