using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>Plays the base the way a player would, through the joystick only, then starts the program
/// again on the same data folder.</summary>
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
    public void JoystickOnly_CollectExchangeCollectAndBuild_ThenTheNextRunFindsThePlotBuilt()
    {
        using (var run = new GameRun(_folder))
        {
            Assert.Equal(0, run.Gm.money);
            var deposit = run.Root("Deposit").Transform;
            Assert.Equal(12, deposit.ChildCount);
            var points = Enumerable.Range(0, deposit.ChildCount).Select(i => deposit.GetChild(i).Position).OrderBy(p => p.X).ToArray();
            foreach (var p in points) run.WalkTo(p, reach: 0.8f);
            run.Stand(() => deposit.ChildCount == 0 && run.Player.playerBag!.waitingResources.Count == 0, 600, "resources still lying");
            var bag = run.Player.playerBag!;
            Assert.Equal((5, 4, 3, 0, 0, 0, 12), (run.Gm.resource1, run.Gm.resource2, run.Gm.resource3, bag.extraResource1, bag.extraResource2, bag.extraResource3, bag.GetAttachedResources().Count));
            int carried = run.Gm.resource1 + run.Gm.resource2 + run.Gm.resource3;
            Assert.Equal(12, carried);

            var exchange = run.Engine.FindFirst<ExchangeBuilding>()!;
            run.WalkTo(exchange.Transform.TransformPoint(new Vector3(0, 0, -2)));
            run.Stand(() => run.Gm.resource1 + run.Gm.resource2 + run.Gm.resource3 == 0, 1000, "bag not yet empty");
            Assert.Equal((0, 0, 0, 0), (run.Gm.resource1, run.Gm.resource2, run.Gm.resource3, run.Player.playerBag!.GetAttachedResources().Count));
            Assert.Equal(5 * 5 + 4 * 10 + 3 * 20, run.Gm.exchangeMoney);
            Assert.Equal(0, run.Gm.money);

            run.WalkTo(exchange.moneyStack!.Transform.Position + new Vector3(0.17f, 0, 0.3f));
            run.Stand(() => run.Gm.exchangeMoney == 0, 200, "money not collected");
            int money = run.Gm.money;
            Assert.Equal(125, money);

            var plot = run.Gm.buildingSpawners[0];
            run.WalkTo(plot.Transform.Position, reach: 0.5f);
            run.Stand(() => run.Gm.spawnersID.Contains(plot.spawnerData!.spawnerID), 600, "plot not built");
            Assert.Equal(money - plot.price, run.Gm.money);
            Assert.True(run.Gm.buildingSpawners[1].SceneObject.ActiveSelf, "the next plot opens");
            run.Runner.Seconds(1.5);
        }

        using (var next = new GameRun(_folder))
        {
            next.Runner.Seconds(0.5);
            Assert.Equal(95, next.Gm.money);
            Assert.Equal([1], next.Gm.spawnersID);
            Assert.False(EngineObject.Exists(next.Gm.buildingSpawners[0]), "the built plot is gone");
            Assert.NotNull(next.Root("Plots").GetComponentInChildren<MeshRenderer>());
            Assert.True(next.Gm.buildingSpawners[1].SceneObject.ActiveSelf);
        }
    }
}
