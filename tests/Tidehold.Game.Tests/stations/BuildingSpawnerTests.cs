/*
 * Exercises a single building plot from the first coin to the finished building. Setup makes a
 * rig, a character standing away from the plot and an open plot with id 7 and tutorial stage 2;
 * the tests then teleport the character on and off and watch money, sounds, effects and the sign.
 * Other tests call LoadSpawner, Build or NextThrowAmount directly to reach loading, tutorial
 * stages and the sizes of throws without waiting. The caller owns the rig inside the returned Site
 * and has to dispose it.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

[Collection(GameStatics.Name)]
public sealed class BuildingSpawnerTests
{
    private static readonly Vector3 s_plotAt = new(10f, 0f, 0f);
    private static readonly Vector3 s_away = new(-10f, 0f, -10f);

    private sealed class Site(PlayRig rig, Player player, BuildingSpawner plot, SceneObject root)
    {
        public PlayRig Rig { get; } = rig;
        public Player Player { get; } = player;
        public BuildingSpawner Plot { get; } = plot;
        public SceneObject Root { get; } = root;

        public void Teleport(Vector3 position) => Player.Transform.Position = position;
    }

    /// <summary>
    /// The character starts far from the plot and three frames pass before the Site is returned, so
    /// the plot is already running and nothing is paid until a test teleports onto it.
    /// </summary>
    private static Site Setup(int money, int price = 30, Action<GameManager>? configure = null)
    {
        var rig = new PlayRig(money, configure);
        var player = rig.Character(s_away);
        var building = Templates.SimpleBuilding(rig.Engine, "Armory", new Color(0.8f, 0.8f, 0.9f), new Color(0.3f, 0.3f, 0.6f));
        var root = rig.Engine.Instantiate(Templates.BuildingPlot(rig.Engine, 7, price, building, tutorialStage: 2, open: true), s_plotAt, Quaternion.Identity);
        var plot = root.GetComponentInChildren<BuildingSpawner>(includeHidden: true)!;
        rig.Run.Frames(3);
        return new Site(rig, player, plot, root);
    }

    /// <summary>
    /// With 100 money the throws 5, 6, 7 and 8 make 26, and a last 4 completes the price of 30.
    /// With 12 money, 5 and 6 leave 1, which goes as the last throw. With 3 money, less than the
    /// opening 5, nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 5, 6, 7, 8, 4 }, 70)]
    [InlineData(12, new[] { 5, 6, 1 }, 0)]
    [InlineData(3, new int[0], 3)]
    public void StandingOnThePlot_ThrowsGrowingAmounts_FittedToMoneyAndPrice(int money, int[] throws, int moneyLeft)
    {
        var site = Setup(money);
        using var _rig = site.Rig;
        var thrown = new List<int>();
        int lastMoney = money;
        site.Teleport(s_plotAt);
        for (int i = 0; i < 150; i++)
        {
            site.Rig.Run.Frame();
            int now = site.Rig.Gm.money;
            // A drop in money between two frames counts as one throw, which works because throws
            // lie about a fifth of a second apart, far more than a frame.
            if (now != lastMoney) thrown.Add(lastMoney - now);
            lastMoney = now;
        }
        Assert.Equal(throws, thrown);
        Assert.Equal(moneyLeft, site.Rig.Gm.money);
        Assert.Equal(throws.Length, site.Rig.Sounds("DropMoney"));
        // A finished plot removes itself, so its text is compared only when the sum stays short of
        // 30.
        bool built = throws.Sum() == 30;
        Assert.Equal(!built, EngineObject.Exists(site.Plot));
        if (!built) Assert.Equal(throws.Sum() + "/30", site.Plot.moneyText!.Text);
    }

    [Fact]
    public void TheFirstThrow_WaitsTheInitialDelay_ThenThrowsComeAtThePlotsPace()
    {
        // A price of 200 keeps the plot standing for the whole measurement, so completion cannot
        // cut the series of throws short.
        var site = Setup(100, price: 200);
        using var _rig = site.Rig;
        double steppedOn = site.Rig.Engine.Time.TimeSinceStart;
        site.Teleport(s_plotAt);
        var times = new List<double>();
        int last = 100;
        for (int i = 0; i < 60; i++)
        {
            site.Rig.Run.Frame();
            if (site.Rig.Gm.money != last) times.Add(site.Rig.Engine.Time.TimeSinceStart);
            last = site.Rig.Gm.money;
        }
        Assert.True(times.Count >= 3);
        Assert.InRange(times[0] - steppedOn, 0.5, 0.55);
        // A fifth of a second between throws, give or take the frame that ends the wait.
        Assert.InRange(times[1] - times[0], 0.19, 0.23);
        Assert.InRange(times[2] - times[1], 0.19, 0.23);
        Assert.Equal(times.Count, site.Rig.Effects("MoneyReceive"));
    }

    [Fact]
    public void SteppingOffAt26_AndBackOn_ThrowsNothingMore()
    {
        var site = Setup(100);
        using var _rig = site.Rig;
        site.Teleport(s_plotAt);
        // 26 is 5 + 6 + 7 + 8, so the character leaves just before the closing throw. The 4 still
        // lacking are less than an opening throw of 5, and two seconds back on the plot leave the
        // payment unchanged.
        site.Rig.Run.Until(() => site.Plot.spawnerData.spawnerMoney == 26, 200, () => $"paid {site.Plot.spawnerData.spawnerMoney}");
        site.Teleport(s_away);
        site.Rig.Run.Seconds(0.3);
        site.Teleport(s_plotAt);
        site.Rig.Run.Seconds(2);
        Assert.Equal(26, site.Plot.spawnerData.spawnerMoney);
        Assert.Equal(74, site.Rig.Gm.money);
        Assert.Equal("26/30", site.Plot.moneyText!.Text);
    }

    [Fact]
    public void TheSign_GrowsWhileStoodOn_AndReturnsToTheFirstRunScale()
    {
        var site = Setup(0);
        using var _rig = site.Rig;
        var sign = site.Plot.UI_Obj!.Transform;
        site.Teleport(s_plotAt);
        site.Rig.Run.Seconds(0.5);
        // Exact equality holds only if the scaling ends on its target within half a second instead
        // of creeping towards it.
        Assert.Equal(new Vector3(1.2f), sign.LocalScale);
        site.Teleport(s_away);
        site.Rig.Run.Seconds(0.5);
        Assert.Equal(Vector3.One, sign.LocalScale);
        Assert.Equal("0/30", site.Plot.moneyText!.Text);
    }

    [Fact]
    public void Build_RaisesTheBuilding_OpensTheNextPlot_RecordsItAndRemovesItself()
    {
        var site = Setup(100);
        using var _rig = site.Rig;
        var next = site.Rig.Engine.Instantiate(Templates.BuildingPlot(site.Rig.Engine, 8, 50, null), new Vector3(-20f, 0f, 20f), Quaternion.Identity)
            .GetComponentInChildren<BuildingSpawner>(includeHidden: true)!;
        site.Rig.Gm.buildingSpawners = [site.Plot, next];
        // Taken before the build, because the plot is gone by the time the new building is looked
        // up under this point.
        var spawnPoint = site.Plot.spawnPoint!;
        site.Teleport(s_plotAt);
        // Half a second of delay and four gaps of a fifth make about 1.3 seconds for the five
        // throws, so this leaves room to spare.
        site.Rig.Run.Seconds(2.5);
        Assert.False(EngineObject.Exists(site.Plot));
        Assert.Equal("Armory", spawnPoint.GetChild(0).SceneObject.Name);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.Equal([7], site.Rig.Gm.spawnersID);
        Assert.Equal(1, site.Rig.Sounds("Build"));
        Assert.Equal(1, site.Rig.Effects("SpawnBuilding"));
        Assert.Equal(5, site.Rig.Effects("MoneyReceive"));
    }

    [Fact]
    public void APlotBuiltWhileLoading_IsNotRecordedAgain()
    {
        var site = Setup(0);
        using var _rig = site.Rig;
        // With the flag off, reaching the price counts as restoring progress: 10 only updates the
        // sign, 30 builds, and id 7 is not added to spawnersID.
        RunState.Of(site.Rig.Engine).gameLoaded = false;
        site.Plot.LoadSpawner(10);
        Assert.Equal("10/30", site.Plot.moneyText!.Text);
        site.Plot.LoadSpawner(30);
        site.Rig.Run.Frame();
        Assert.False(EngineObject.Exists(site.Plot));
        Assert.Empty(site.Rig.Gm.spawnersID);
    }

    /// <summary>
    /// The plot belongs to stage 2. A game at stage 2 moves on to 3 and loses the marker; a game
    /// already at 3 keeps both its stage and the marker.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    public void Build_CompletesTheTutorialStage_OnlyWhenItIsThePlotsStage(int gameStage, int expectedStage, bool markerStays)
    {
        var site = Setup(100);
        using var _rig = site.Rig;
        var marker = site.Rig.World.Add<completeStage>("stage2", m => m.stage = 2);
        site.Rig.Gm.stage2 = marker.SceneObject;
        site.Rig.Gm.tutorialStage = gameStage;
        site.Plot.Build();
        site.Rig.Run.Frame();
        Assert.Equal(expectedStage, site.Rig.Gm.tutorialStage);
        Assert.Equal(markerStays, EngineObject.Exists(marker));
    }

    /// <summary>
    /// The result is the previous throw plus one, cut to the money and to what is lacking: after 8
    /// comes 9, cut to 4 when only 4 are lacking. It does not drop below 1, even with no money or
    /// nothing lacking, so a caller cannot take the result as a sign to stop.
    /// </summary>
    [Theory]
    [InlineData(5, 95, 25, 6)]
    [InlineData(8, 74, 4, 4)]
    [InlineData(6, 1, 19, 1)]
    [InlineData(1, 0, 18, 1)]
    [InlineData(4, 100, 0, 1)]
    public void NextThrowAmount_GrowsByOne_AndShrinksOnlyToFit(int previous, int money, int lacking, int expected)
    {
        Assert.Equal(expected, BuildingSpawner.NextThrowAmount(previous, money, lacking));
    }
}
