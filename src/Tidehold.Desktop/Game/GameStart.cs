using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// How a run of the game begins: the game's scenes registered and the first one loaded, the splash or, with
/// <c>--scene combat</c>, the combat test island with its weapon, or with <c>--scene arena1</c> to <c>arena3</c> that
/// arena. One place for it, so the window and a replay played without one start alike; a recording carries it in its
/// header (<see cref="ToOptions"/>).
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

    /// <summary>The arena started in directly (1 to 3), or 0.</summary>
    public int Arena => new Host.HostOptions { Scene = Scene }.Arena;

    /// <summary>A start of the game itself (not the demo or the axes picture).</summary>
    public bool IsGame => Scene is null || Combat || Arena > 0;

    public void Begin(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CombatScene.TryParseWeapon(Weapon, out var weapon);
        GameScenes.Register(engine, weapon);
        if (Combat) engine.Scenes.LoadNow(GameScenes.Combat);
        else if (Arena > 0) DirectArena.Load(engine, Arena);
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
        if (weapon.Length > 0 && Array.IndexOf(CombatScene.WeaponNames, weapon) < 0) return null;
        var start = new GameStart(scene.Length > 0 ? scene : null, weapon.Length > 0 ? weapon : null);
        if (scene.Length > 0 && !Host.HostOptions.TryParse(["--scene", scene], out _, out _)) return null;
        return start.IsGame ? start : null;
    }
}
