/*
 * Tests the building that turns carried resources into money and keeps that money as piles until
 * the character collects it. Exchange empties the bag step by step into exchangeMoney, and
 * CollectMoney moves the whole sum to the character while the piles fly after it. The sum and the
 * piles are separate things, so several tests check them apart. Setup places the building and a
 * character out of reach; tests either teleport onto the drop area or stack and run frames, or
 * call the methods directly.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

[Collection(GameStatics.Name)]
public sealed class ExchangeBuildingTests
{
    private static readonly Vector3 s_buildingAt = new(0f, 0f, 10f);
    private static readonly Vector3 s_away = new(-15f, 0f, -15f);

    private sealed record Setting(PlayRig Rig, Player Player, ExchangeBuilding Building)
    {
        public Vector3 DropArea => Building.Transform.Find("DropArea")!.Position;
        /// <summary>
        /// Aims at the middle of the two-by-two square of piles, which are 0.35 apart in x and 0.6
        /// in z.
        /// </summary>
        public Vector3 Stack => Building.moneyStack!.Transform.Position + new Vector3(0.17f, 0f, 0.3f);
        public PlayerBag Bag => Player.playerBag!;
        public void Teleport(Vector3 position) => Player.Transform.Position = position;
    }

    /// <summary>
    /// The stored money is set on the game manager before the building is made, so the building
    /// finds it when it first runs.
    /// </summary>
    private static Setting Setup(Action<GameManager>? configure = null, int exchangeMoney = 0)
    {
        var rig = new PlayRig(money: 0, configure: gm =>
        {
            gm.exchangeMoney = exchangeMoney;
            configure?.Invoke(gm);
        });
        var player = rig.Character(s_away);
        var building = rig.Engine.Instantiate(Templates.ExchangeBuilding(rig.Engine), s_buildingAt, Quaternion.Identity).GetComponent<ExchangeBuilding>()!;
        rig.Run.Frames(3);
        return new Setting(rig, player, building);
    }

    /// <summary>
    /// The remainder of n / 4 picks the corner and the quotient the layer, 0.12 high. For n = 7
    /// that is corner 3 on layer 1, giving (0.35, 0.12, 0.6); n = 9 is corner 1 on layer 2, at
    /// height 0.24.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 0.35f, 0f, 0f)]
    [InlineData(2, 0f, 0f, 0.6f)]
    [InlineData(3, 0.35f, 0f, 0.6f)]
    [InlineData(4, 0f, 0.12f, 0f)]
    [InlineData(7, 0.35f, 0.12f, 0.6f)]
    [InlineData(9, 0.35f, 0.24f, 0f)]
    public void Piles_FillATwoByTwoSquare_ThenTheNextLayerUp(int n, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), ExchangeBuilding.PilePosition(n));
    }

    /// <summary>
    /// The interval is 1 / frequency, rounded up to whole steps: 1 / 4 = 0.25 becomes 13 x 0.02 =
    /// 0.26, while 0.2 and 0.1 are exactly 10 and 5 steps.
    /// </summary>
    [Theory]
    // 0.25 s is no whole number of 0.02 s steps: the thirteenth occupied step passes it.
    [InlineData(4f, 0.26)]
    [InlineData(5f, 0.2)]
    [InlineData(10f, 0.1)]
    public void StandingInTheDropArea_ExchangesAtTheBuildingsPace(float frequency, double interval)
    {
        var s = Setup();
        using var _rig = s.Rig;
        s.Building.exchangeFrequency = frequency;
        // Fifteen pieces cap the count for the fastest pace, where three seconds would allow more
        // exchanges than that.
        s.Rig.Carry(s.Bag, Enumerable.Repeat(ResourceType.Resource2, 15).ToArray());
        s.Teleport(s.DropArea);
        var times = new List<double>();
        int last = 0;
        for (int i = 0; i < 150; i++)
        {
            s.Rig.Run.Frame();
            int now = s.Rig.Gm.exchangeMoney;
            if (now != last) times.Add(s.Rig.Engine.Time.TimeSinceStart);
            last = now;
        }
        // 150 frames make 3 seconds. At 0.26 that is 11 whole intervals less one, so 10, give or
        // take one; at 0.1 the 29 is cut to the 15 pieces carried.
        Assert.Equal(Math.Min(15, (int)Math.Floor(3.0 / interval) - 1), times.Count, tolerance: 1);
        // The pace is exactly the frequency's interval, also when it is a whole number of 0.02 s steps.
        for (int i = 1; i < times.Count; i++) Assert.Equal(interval, times[i] - times[i - 1], 3);
        Assert.Equal(times.Count * 10, s.Rig.Gm.exchangeMoney);
        Assert.Equal(15 - times.Count, s.Rig.Gm.resource2);
        Assert.Equal(times.Count, s.Rig.Sounds("DropResource"));
        // Stepping away ends the exchange, and the 0.6 seconds let the last piles land before
        // their places are checked.
        s.Teleport(s_away);
        s.Rig.Run.Seconds(0.6);
        Assert.Equal(s.Rig.Gm.exchangeMoney / 10, s.Building.moneyPickups.Count);
        for (int n = 0; n < s.Building.moneyPickups.Count; n++)
        {
            var pile = s.Building.moneyPickups[n].Transform;
            Assert.Same(s.Building.moneyStack!.Transform, pile.Parent);
            Assert.Equal(ExchangeBuilding.PilePosition(n), pile.LocalPosition);
        }
    }

    [Fact]
    public void Overflow_IsExchangedWhole_OneKindPerCall_BeforeTheVisibleStack()
    {
        var s = Setup();
        using var _rig = s.Rig;
        s.Rig.Carry(s.Bag, ResourceType.Resource2, ResourceType.Resource2);
        (s.Bag.extraResource1, s.Bag.extraResource3) = (3, 5);
        // The overflow was written straight into the bag, so the game's totals must be raised by
        // hand to match it.
        s.Rig.Gm.resource1 += 3;
        s.Rig.Gm.resource3 += 5;
        s.Bag.resource1!.exchangePrice = 10;

        s.Building.Exchange();
        // Three pieces at the price of 10 set above give 30 in one call; the other two kinds are
        // untouched and no pile appears.
        Assert.Equal((30, 0, 2, 5), (s.Rig.Gm.exchangeMoney, s.Rig.Gm.resource1, s.Rig.Gm.resource2, s.Rig.Gm.resource3));
        Assert.Equal(0, s.Bag.extraResource1);
        Assert.Empty(s.Building.moneyPickups);
        Assert.Equal([50L], s.Rig.Haptics.Vibrations);

        s.Building.Exchange();
        // The five pieces of the third kind bring 100, that is 20 each, on top of the 30.
        Assert.Equal((130, 0), (s.Rig.Gm.exchangeMoney, s.Rig.Gm.resource3));
        Assert.Empty(s.Building.moneyPickups);
        Assert.Equal(0, s.Rig.Sounds("DropResource"));

        s.Building.Exchange();
        // Only now does the visible stack give up a piece, one per call, and with it come the
        // first pile and the drop sound.
        Assert.Equal((140, 1), (s.Rig.Gm.exchangeMoney, s.Rig.Gm.resource2));
        Assert.Single(s.Building.moneyPickups);
        Assert.Equal(1, s.Rig.Sounds("DropResource"));
    }

    [Fact]
    public void WalkingOntoTheStack_PaysEverythingOut_AndThePilesFlyToTheCharacterNewestFirst()
    {
        var s = Setup();
        using var _rig = s.Rig;
        s.Rig.Carry(s.Bag, ResourceType.Resource1, ResourceType.Resource2, ResourceType.Resource3);
        for (int i = 0; i < 3; i++) s.Building.Exchange();
        s.Rig.Run.Seconds(0.6);
        // Copied because the building empties its list during collection, while the test still
        // needs the pile objects.
        var piles = s.Building.moneyPickups.ToArray();
        // One piece of each kind, worth 5 + 10 + 20.
        Assert.Equal(35, s.Rig.Gm.exchangeMoney);

        s.Teleport(s.Stack);
        s.Rig.Run.Frames(2);
        Assert.Equal((35, 0), (s.Rig.Gm.money, s.Rig.Gm.exchangeMoney));
        Assert.True(s.Building.collecting);
        // Money is paid at once but the piles leave one after another: after two frames the newest
        // is already on its way and the oldest still lies on the stack.
        Assert.Same(s.Player.Transform, piles[2].Transform.Parent);
        Assert.Same(s.Building.moneyStack!.Transform, piles[0].Transform.Parent);

        s.Rig.Run.Seconds(0.7);
        Assert.All(piles, p => Assert.False(EngineObject.Exists(p)));
        Assert.False(s.Building.collecting);
        Assert.Empty(s.Building.moneyPickups);
        // Each pile plays its arrival twice: onto the stack and at the character.
        Assert.Equal(6, s.Rig.Sounds("PickupMoney"));

        // Leaving and stepping on again must not pay the same 35 a second time.
        s.Teleport(s_away);
        s.Rig.Run.Frames(3);
        s.Teleport(s.Stack);
        s.Rig.Run.Frames(3);
        Assert.Equal(35, s.Rig.Gm.money);
    }

    [Fact]
    public void PilesAddedDuringACollection_StayOnTheStack_AndTheirMoneyWaits()
    {
        var s = Setup();
        using var _rig = s.Rig;
        s.Rig.Carry(s.Bag, ResourceType.Resource2, ResourceType.Resource2, ResourceType.Resource2);
        for (int i = 0; i < 2; i++) s.Building.Exchange();
        s.Rig.Run.Seconds(0.6);
        s.Building.CollectMoney();
        // Exchanged while the first two piles are still in flight, so its 10 must wait in
        // exchangeMoney.
        s.Building.Exchange();
        var late = s.Building.moneyPickups[^1];
        // A second call during a running collection has to do nothing, otherwise the 10 would be
        // paid already.
        s.Building.CollectMoney();
        Assert.Equal((20, 10), (s.Rig.Gm.money, s.Rig.Gm.exchangeMoney));
        s.Rig.Run.Seconds(0.7);
        Assert.True(EngineObject.Exists(late));
        Assert.Empty(s.Building.moneyPickups);
        // The list is empty here, yet 10 is paid: the payment follows exchangeMoney, not the
        // piles.
        s.Building.CollectMoney();
        Assert.Equal((30, 0), (s.Rig.Gm.money, s.Rig.Gm.exchangeMoney));
    }

    [Fact]
    public void StoredExchangeMoney_ShowsAsFourPiles_AndPaysInFull()
    {
        // 270 would be 27 piles at one per 10, but stored money is shown as four piles only and
        // still paid in full.
        var s = Setup(exchangeMoney: 270);
        using var _rig = s.Rig;
        s.Rig.Run.Frames(2);
        Assert.Equal(4, s.Building.moneyPickups.Count);
        for (int n = 0; n < 4; n++) Assert.Equal(ExchangeBuilding.PilePosition(n), s.Building.moneyPickups[n].Transform.LocalPosition);
        s.Building.CollectMoney();
        Assert.Equal(270, s.Rig.Gm.money);
    }

    [Fact]
    public void ABuildingRunningBeforeTheLoad_ShowsNoPiles_ButTheLoadedMoneyIsStillPaid()
    {
        var store = new MemorySaveStore();
        store.SetInt("exchangeMoney", 270);
        using var w = new GameWorld(store: store);
        // Made before the game manager loads, so the building first runs without seeing the stored
        // 270. That order is what this test is about.
        var building = w.Engine.Instantiate(Templates.ExchangeBuilding(w.Engine), s_buildingAt, Quaternion.Identity).GetComponent<ExchangeBuilding>()!;
        var gm = w.AddGameManager(loadGame: true);
        w.Run.Frames(3);
        Assert.Empty(building.moneyPickups);
        Assert.Equal(270, gm.exchangeMoney);
        building.CollectMoney();
        Assert.Equal(270, gm.money);
    }

    [Fact]
    public void AtTutorialStage8_AnExchangeWithAnEmptyBag_CompletesTheStage()
    {
        var s = Setup();
        using var _rig = s.Rig;
        var marker = s.Rig.World.Add<completeStage>("stage8", m => m.stage = 8);
        var upgrade = s.Rig.Engine.CreateObject("PistolUpgrade");
        // Hidden first, so that finding it active later proves that completing the stage switched
        // it on.
        upgrade.SetActive(false);
        s.Rig.Gm.stage8 = marker.SceneObject;
        s.Rig.Gm.pistolUpgradeTrigger = upgrade;
        s.Rig.Gm.tutorialStage = 8;
        s.Building.Exchange();
        s.Rig.Run.Frame();
        Assert.True(upgrade.ActiveSelf);
        Assert.Equal(9, s.Rig.Gm.tutorialStage);
        Assert.False(EngineObject.Exists(marker));
    }

    [Fact]
    public void AtTutorialStage9_SteppingOntoTheStack_CompletesTheStage_EvenWithNothingToCollect()
    {
        var s = Setup();
        using var _rig = s.Rig;
        var marker = s.Rig.World.Add<completeStage>("stage9", m => m.stage = 9);
        s.Rig.Gm.stage9 = marker.SceneObject;
        s.Rig.Gm.tutorialStage = 9;
        // Merely standing on the stack completes the stage; with nothing stored the money must
        // stay 0.
        s.Teleport(s.Stack);
        s.Rig.Run.Frames(3);
        Assert.Equal(10, s.Rig.Gm.tutorialStage);
        Assert.Equal(0, s.Rig.Gm.money);
    }

    [Fact]
    public void Relays_WithoutAnExchangeBuildingAbove_LogAndRemoveThemselves()
    {
        using var rig = new PlayRig();
        // Both relays are put on objects of their own with no exchange building above them, which
        // is the case they have to report.
        var drop = rig.World.Add<Trigger_ExchangeBuilding>("LooseDrop");
        var stack = rig.World.Add<MoneyPickupTrigger>("LooseStack");
        rig.Run.Frame();
        Assert.False(EngineObject.Exists(drop.SceneObject));
        Assert.False(EngineObject.Exists(stack.SceneObject));
        Assert.Contains("MoneyPickupTrigger must be child of object with component <ExchangeBuilding>", rig.Log.Errors);
        // One error from each relay, so neither may log twice or stay silent.
        Assert.Equal(2, rig.Log.Errors.Count(e => e.Contains("must be child of object with component <ExchangeBuilding>")));
    }
}
