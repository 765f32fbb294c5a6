/*
 * Starts a new game over well-advanced saved progress and checks that nothing of it is left, first
 * in the running game and then in a second run on the same folder. The second run builds its own
 * save store, so it shows what reached the disk and not what stayed in memory.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

[Collection(GameStatics.Name)]
public sealed class NewGameTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-new-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ANewGame_ResetsTheProgress_ReloadsTheBase_AndStaysReset_AfterARestart()
    {
        // The checked values are seeded away from their new-game state, so a field the reset
        // missed would show.
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("money", 900);
            store.SetInt("pistolLevel", 4);
            store.SetInt("arenaLevel", 5);
            store.SetInt("playerArmorLevel", 3);
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
            store.SetIntList("spawnersID", [1, 2, 3]);
            store.SetIntList("spawnersMoney", [4, 120]);
            store.SetInt("playerWeapon", (int)WeaponType.Shotgun);
            store.SetBool("playerArmorAcquired", true);
        });
        using (var run = new GameRun(_folder))
        {
            // Proves the seeded progress was really loaded; otherwise the empty list checked later
            // would mean nothing.
            Assert.Equal(3, run.Gm.spawnersID.Count);
            // The pause menu's New game comes in with the input as a command.
            Assert.True(run.Gm.CanStartNewGame);
            run.Input.Command(GameCommands.NewGame);
            // Gives the command frames in which to be taken up and the base to reload. The manager
            // is fetched again afterwards.
            run.Runner.Frames(3);
            var gm = run.Gm;
            Assert.Equal((0, 1, 1, 1, 1, false), (gm.money, gm.pistolLevel, gm.arenaLevel, gm.playerArmorLevel, gm.tutorialStage, gm.tutorialCompleted));
            Assert.Empty(gm.spawnersID);
            Assert.True(EngineObject.Exists(gm.stage1), "the tutorial starts again");
            Assert.True(EngineObject.Exists(gm.buildingSpawners[0]));
            Assert.Null(run.Player.playerWeapon);
            Assert.False(run.Player.playerArmor!.isAcquired);
            Assert.Empty(gm.spawnersMoney);
            Assert.Equal("0", gm.UiManager!.moneyText!.Text);
        }
        // The first run's using block has closed its store by now.
        using (var next = new GameRun(_folder))
        {
            Assert.Equal((0, 1, 1, 1), (next.Gm.money, next.Gm.pistolLevel, next.Gm.arenaLevel, next.Gm.tutorialStage));
            Assert.Empty(next.Gm.spawnersID);
            Assert.Empty(next.Gm.spawnersMoney);
            Assert.Equal((null, false), (next.Gm.CarriedWeapon, next.Gm.CarriedArmor));
        }
    }
}
