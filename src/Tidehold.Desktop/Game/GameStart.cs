using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// How a run of the game begins: the game's scenes registered and the first one loaded, the splash or, with
/// <c>--scene combat</c>, the combat test island with its weapon. One place for it, so the window and a replay played
/// without one start alike; a recording carries it in its header (<see cref="ToOptions"/>).
/// </summary>
public sealed record GameStart(string? Scene, string? Weapon)
{
    public const string SceneOption = "scene", WeaponOption = "weapon";

    public static GameStart Of(Host.HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new GameStart(options.Scene, options.Weapon);
    }

    public bool Combat => Scene == "combat";

    public void Begin(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CombatScene.TryParseWeapon(Weapon, out var weapon);
        GameScenes.Register(engine, weapon);
        if (Combat) engine.Scenes.LoadNow(GameScenes.Combat);
        else engine.Scenes.LoadNow(0);
    }

    public IEnumerable<KeyValuePair<string, string>> ToOptions()
    {
        yield return new(SceneOption, Scene ?? "");
        yield return new(WeaponOption, Weapon ?? "");
    }

    /// <summary>The start a replay's header names; null when it names one this build does not have.</summary>
    public static GameStart? FromHeader(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        string scene = header.Option(SceneOption) ?? "", weapon = header.Option(WeaponOption) ?? "";
        if (scene is not ("" or "combat")) return null;
        if (weapon.Length > 0 && Array.IndexOf(CombatScene.WeaponNames, weapon) < 0) return null;
        return new GameStart(scene.Length > 0 ? scene : null, weapon.Length > 0 ? weapon : null);
    }
}
