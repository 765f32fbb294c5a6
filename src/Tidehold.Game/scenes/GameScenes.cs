using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The build's scene list: the splash at position 0, the base "S_Main" at position 1, the arenas, then the
/// combat test island "S_Combat" (not part of the player's game).</summary>
public static class GameScenes
{
    public const string Splash = "S_Splash";
    public const string Main = "S_Main";
    public const string Combat = "S_Combat";

    public static void Register(Engine engine) => Register(engine, WeaponType.Pistol);

    /// <param name="combatWeapon">The weapon the combat test island hands the character.</param>
    public static void Register(Engine engine, WeaponType combatWeapon)
    {
        engine.Scenes.Register(Splash, SplashScene.Build);
        engine.Scenes.Register(Main, MainScene.BuildInSteps);
        ArenaScenes.Register(engine);
        var settings = new CombatSettings { Weapon = combatWeapon };
        engine.Scenes.Register(Combat, e => CombatScene.Build(e, settings));
    }
}
