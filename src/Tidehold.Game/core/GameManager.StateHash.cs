/*
 * Feeds the progress counters and the save timing into a state hash, in a fixed order that must
 * match between hashes being compared.
 */
using Tidehold.Platform;

namespace Tidehold.Game;

public sealed partial class GameManager : IHashedState
{
    void IHashedState.AddTo(ref StateHash hash)
    {
        hash.Add(arenaLevel);
        hash.Add(enemyCount);
        hash.Add(money);
        hash.Add(exchangeMoney);
        hash.Add(resource1);
        hash.Add(resource2);
        hash.Add(resource3);
        hash.Add(pistolLevel);
        hash.Add(shotgunLevel);
        hash.Add(sniperLevel);
        hash.Add(ballRockLevel);
        hash.Add(playerArmorLevel);
        hash.Add(tutorialStage);
        hash.Add(tutorialCompleted);
        // The count goes in first because the run of ids after it varies in length.
        hash.Add(spawnersID.Count);
        foreach (int id in spawnersID) hash.Add(id);
        hash.Add(saveTimer);
        hash.Add(saved);
    }
}
