using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The base's teleport: picks the arena from the arena level, so the arenas are visited in a fixed cycle.</summary>
public sealed class TeleportFromBase : Teleport, IFrameStep
{
    /// <summary>The arena scenes, in visiting order.</summary>
    public string[] levelScenes = [];

    /// <summary>Arena level 1 goes to the first scene, level n to the last, level n + 1 to the first again.</summary>
    public override string getLevelName()
    {
        if (levelScenes.Length == 0)
        {
            Engine.Log.Error($"{Name}: no arena scenes to travel to");
            return sceneName;
        }
        int level = GameManager.instance != null ? GameManager.instance.arenaLevel : 1;
        return levelScenes[ArenaIndex(level, levelScenes.Length)];
    }

    /// <summary>(level − 1) mod n, never negative (a restarted game sits at level 0 until its next start).</summary>
    public static int ArenaIndex(int arenaLevel, int count)
    {
        int i = (arenaLevel - 1) % count;
        return i < 0 ? i + count : i;
    }

    // Always the boat present now; it is looked up again only once the one found is gone, which gives the same
    // boat as searching every frame without walking the scene each frame.
    public void OnFrame()
    {
        if (boat == null) boat = Engine.FindFirst<Boat>();
    }
}
