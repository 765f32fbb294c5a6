/*
 * Plays the opening loop of the base in one pass, walking the character from stones to exchange,
 * money stack and first plot. Each leg waits for its result before the next begins, because the
 * later amounts build on it: 6 stones become 60 money, and a plot costing 30 leaves 30.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

[Collection(GameStatics.Name)]
public sealed class BaseRunTests
{
    [Fact]
    public void DrivenByTheJoystick_TheCharacterGathersExchangesCollectsAndBuildsTheFirstPlot()
    {
        using var b = new MiniBase(money: 0, stones: 6);
        b.Rig.Run.Frames(5);

        b.WalkTo(MiniBase.StonePatch);
        b.WaitFor(() => b.Bag.GetAttachedResources().Count == 6 && b.Bag.waitingResources.Count == 0,
            "all six stones in the bag");
        Assert.Equal(6, b.Gm.resource2);

        b.WalkTo(b.DropArea);
        b.WaitFor(() => b.Gm.resource2 == 0 && b.Exchange.moneyPickups.Count == 6, "the bag emptied into the exchange");
        Assert.Equal(60, b.Gm.exchangeMoney);
        Assert.Equal(0, b.Gm.money);

        b.WalkTo(b.MoneyStack);
        b.WaitFor(() => b.Gm.money == 60 && !b.Exchange.collecting && b.Exchange.moneyPickups.Count == 0, "the stack collected");
        Assert.Equal(0, b.Gm.exchangeMoney);

        b.WalkTo(new Vector3(4f, 0f, -4f));
        b.WalkTo(MiniBase.FirstPlotAt);
        b.WaitFor(() => !EngineObject.Exists(b.FirstPlot), "the first plot built");
        Assert.Equal(30, b.Gm.money);
        Assert.Equal([1], b.Gm.spawnersID);
        Assert.True(b.SecondPlot.SceneObject.ActiveSelf);
        Assert.Equal(6, b.Rig.Sounds("DropResource"));
        // Five throws pay the plot: 5 + 6 + 7 + 8 = 26, then a last one cut to the 4 still
        // lacking.
        Assert.Equal(5, b.Rig.Sounds("DropMoney"));
        Assert.Equal(1, b.Rig.Sounds("Build"));
    }
}
