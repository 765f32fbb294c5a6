/*
 * Plays a new player's first steps on a fresh data folder: walk to the money pile, stand until
 * stage 2 pays 100 money, then stand on the first plot until it is built for 50 and stage 3
 * begins. The first run is disposed before the second opens the same folder, so what the second
 * finds comes from the saved data. Dispose resets the game's statics before it deletes the folder.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>Plays the start of the base the way a new player would, through the joystick only, then starts the
/// program again on the same data folder.</summary>
[Collection(GameStatics.Name)]
public sealed class BaseRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-base-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ANewPlayer_TakesTheMoneyPile_BuildsThePistolPlot_AndTheNextRunResumesAtTheCheckpoint()
    {
        using (var run = new GameRun(_folder))
        {
            Assert.Equal((0, 1), (run.Gm.money, run.Gm.tutorialStage));
            // The plot is looked up through its parent, because it is still inactive here; the
            // same lookup shows it active once stage 1 is complete.
            Assert.False(run.Root("Plots").Transform.Find("Plot1")!.SceneObject.ActiveSelf, "the pistol plot waits for the money");
            run.WalkTo(TutorialSetup.MoneyPilePosition, reach: 0.8f);
            run.Stand(() => run.Gm.tutorialStage == 2, 200, "stage 1 not completed");
            Assert.Equal(100, run.Gm.money);
            Assert.Contains("Stage1 completed", run.Log.Infos);
            Assert.True(run.Root("Plots").Transform.Find("Plot1")!.SceneObject.ActiveSelf);

            var plot = run.Gm.buildingSpawners[0];
            run.WalkTo(plot.Transform.Position, reach: 0.5f);
            // The plot's ID in spawnersID marks it as built. Building takes 50 of the 100 money,
            // which leaves the 50 checked next.
            run.Stand(() => run.Gm.spawnersID.Contains(plot.spawnerData!.spawnerID), 600, "plot not built");
            Assert.Equal(50, run.Gm.money);
            Assert.Equal(3, run.Gm.tutorialStage);
            Assert.False(run.Gm.buildingSpawners[1].SceneObject.ActiveInHierarchy, "the exchange plot stays hidden until its stage");
            run.Runner.Seconds(1.5);
        }

        using (var next = new GameRun(_folder))
        {
            next.Runner.Seconds(0.5);
            // Saved stage 3 comes back at its checkpoint: stage 3 and 50 money.
            Assert.Equal((50, 3), (next.Gm.money, next.Gm.tutorialStage));
            Assert.Equal([1], next.Gm.spawnersID);
            Assert.False(EngineObject.Exists(next.Gm.buildingSpawners[0]), "the built plot is gone");
            Assert.NotNull(next.Engine.FindFirst<WeaponBuilding>());
            // The controller's stage number runs one behind the manager's: 2 here while the game
            // manager holds 3.
            Assert.Equal(2, next.Engine.FindFirst<RealTutorialController>()!.tutorialStage);
            Assert.False(EngineObject.Exists(next.Gm.stage1), "passed markers are gone");
        }
    }
}
