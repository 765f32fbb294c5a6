using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>An arena started directly (<c>--scene arenaN</c>), for measuring and looking: the progress of a
/// player well into the game, kept in memory only.</summary>
internal static class DirectArena
{
    /// <summary>High enough that the spawners hold the live-enemy cap for the whole fight.</summary>
    public const int ArenaLevel = 10;

    public static void Prepare(ISaveStore store)
    {
        store.SetInt("arenaLevel", ArenaLevel);
        store.SetInt("pistolLevel", 6);
        store.SetInt("tutorialStage", 11);
        store.SetBool("tutorialCompleted", true);
    }

    /// <summary>Loads arena <paramref name="arena"/> (1 to 3) with the pistol in hand, as a trip from the base would.</summary>
    public static void Load(Engine engine, int arena)
    {
        engine.Scenes.LoadNow(ArenaScenes.Names[Math.Clamp(arena, 1, ArenaScenes.Names.Length) - 1]);
        if (GameManager.instance != null) GameManager.instance.HoldAtStart(WeaponType.Pistol);
    }
}
