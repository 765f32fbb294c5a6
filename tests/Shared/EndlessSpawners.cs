using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Fixtures;

/// <summary>An arena that stays full for a long run: shared by the steady-fight check and the arena benchmark, so
/// both measure the same fight.</summary>
internal static class EndlessSpawners
{
    /// <summary>Released groups never run out (the live cap, not the count, decides how many fight) and every
    /// enemy on the island sees the character and comes for it.</summary>
    public static void Apply(Engine engine)
    {
        var spawners = new List<EnemySpawner>();
        engine.FindAll(spawners);
        foreach (var spawner in spawners)
        {
            spawner.numberOfEnemyGroups = 1_000_000;
            spawner.spawnInterval = 0.5f;
            foreach (var group in spawner.enemyGroups)
                foreach (var template in group.enemies)
                    template.GetComponent<Enemy>()!.visionRange = 100f;
        }
    }
}
