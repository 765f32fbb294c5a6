using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.tutorial;

[Collection(GameStatics.Name)]
public sealed class TutorialTests
{
    private static completeStage Marker(GameWorld world, int stage) => world.Add<completeStage>("Stage" + stage, c => c.stage = stage);

    /// <summary>
    /// Stage 4 is tried first, while 3 is current: its object goes but the count stays. Stage 3
    /// then advances the count at once, without a frame. Just the last two events are compared, so
    /// anything reported at start-up does not matter.
    /// </summary>
    [Fact]
    public void CompletingTheCurrentStage_AdvancesReportsAndSaves_AnyOtherOnlyRemovesItsObject()
    {
        using var world = new GameWorld();
        var gm = world.AddGameManager(false, g => g.tutorialStage = 3);
        world.Add<OrvelEventsManager>("Analytics");
        world.Run.Frames(2);
        var four = Marker(world, 4);
        four.OnDestroyAction();
        world.Run.Frame();
        Assert.Equal(3, gm.tutorialStage);
        Assert.False(EngineObject.Exists(four));
        var three = Marker(world, 3);
        three.OnDestroyAction();
        Assert.Equal(4, gm.tutorialStage);
        Assert.Contains("Stage3 Completed!", world.Log.Infos);
        Assert.Equal(["TutorialStepCompleted", "TutorialStepStarted(4)"], world.Analytics.Events.TakeLast(2).Select(e => e.ToString()));
    }

    [Fact]
    public void BeforeTheGameIsLoaded_NoStageAdvances()
    {
        using var world = new GameWorld();
        var gm = world.AddGameManager(false, g => g.tutorialStage = 2);
        RunState.Of(world.Engine).gameLoaded = false;
        var two = Marker(world, 2);
        two.OnDestroyAction();
        Assert.Equal(2, gm.tutorialStage);
        world.Run.Frame();
        Assert.False(EngineObject.Exists(two));
    }

    /// <summary>
    /// The guide has fewer stages than the save, so the gap widens along these rows: saved 3 gives
    /// 2, 8 gives 6, and 9 gives 6 as well.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 5)]
    [InlineData(8, 6)]
    [InlineData(9, 6)]
    [InlineData(10, 7)]
    [InlineData(11, 8)]
    public void ARestart_PicksUpTheGuideStageOfTheSavedStage(int saved, int guide) =>
        Assert.Equal(guide, RealTutorialController.GuideStageFor(saved));

    [Theory]
    [InlineData(true, true, true, true, Goal.Plot)]
    [InlineData(false, true, true, true, Goal.Exchange)]
    [InlineData(false, false, true, true, Goal.Stack)]
    [InlineData(false, false, false, true, Goal.NewWeapon)]
    [InlineData(false, false, false, false, Goal.Teleport)]
    public void AfterTheTutorial_TheGoalIs_TheFirstThingThePlayerCanDoNow(bool plotAffordable, bool carrying, bool moneyWaiting, bool newWeapon, Goal goal) =>
        Assert.Equal(goal, GoalGuide.Choose(plotAffordable, carrying, moneyWaiting, newWeapon));

    private sealed record Guide(PlayRig Rig, RealTutorialController Controller, Player Player);

    /// <summary>
    /// The configure callback runs before the two frames, so targets and a guide stage set there
    /// are in place when the controller first updates. savedStage goes to the game manager and does
    /// not set the guide's stage directly. The caller disposes the Rig.
    /// </summary>
    private static Guide GuideRig(Action<RealTutorialController>? configure = null, int savedStage = 1, int money = 100)
    {
        var rig = new PlayRig(money, configure: gm => gm.tutorialStage = savedStage);
        var player = rig.Character(Vector3.Zero);
        var controller = rig.World.Add<RealTutorialController>("Guide", c =>
        {
            c.distanceToHideIndicator = 4f;
            c.arrowIndicator = rig.Engine.CreateObject("Indicator");
            configure?.Invoke(c);
        });
        rig.Run.Frames(2);
        return new Guide(rig, controller, player);
    }

    /// <summary>
    /// Three pieces are created and removed one at a time: with two left the stage holds, with one
    /// left it completes. The last child is not waited for.
    /// </summary>
    [Fact]
    public void StageZero_CompletesWhenExactlyOneChildIsLeftUnderTheMoneyPile()
    {
        var pile = (Transform)null!;
        var g = GuideRig(c =>
        {
            pile = c.Engine.CreateObject("Money").Transform;
            for (int i = 0; i < 3; i++) c.Engine.CreateObject("Piece", pile);
            c.moneyParent = pile;
            c.firstStageArrow = c.Engine.CreateObject("Arrow0");
        });
        using var _ = g.Rig;
        g.Rig.Engine.Destroy(pile.GetChild(0).SceneObject);
        g.Rig.Run.Frame();
        Assert.Equal(0, g.Controller.tutorialStage);
        g.Rig.Engine.Destroy(pile.GetChild(0).SceneObject);
        g.Rig.Run.Frame();
        Assert.Equal(1, g.Controller.tutorialStage);
        Assert.True(g.Controller.firstStageCompleted);
        Assert.False(g.Controller.firstStageArrow!.ActiveSelf);
    }

    /// <summary>
    /// The hide distance is 4 and the pile lies exactly 4 away, which still shows the indicator.
    /// Moving the character to z = 1 leaves 3, and the stage arrow takes over.
    /// </summary>
    [Fact]
    public void TheIndicator_ShowsFarFromTheTarget_AndTheStageArrowNearIt_ExactDistanceCountsAsFar()
    {
        var pile = (Transform)null!;
        var g = GuideRig(c =>
        {
            pile = c.Engine.CreateObject("Money").Transform;
            pile.Position = new Vector3(0f, 0f, 4f);
            c.Engine.CreateObject("Piece", pile);
            // A second child keeps the stage open; with a single one it would complete and the
            // arrows would no longer belong to stage zero.
            c.Engine.CreateObject("Base", pile);
            c.moneyParent = pile;
            c.firstStageArrow = c.Engine.CreateObject("Arrow0");
        });
        using var _ = g.Rig;
        g.Rig.Run.Frame();
        Assert.True(g.Controller.arrowIndicator!.ActiveSelf);
        Assert.False(g.Controller.firstStageArrow!.ActiveSelf);
        g.Player.Transform.Position = new Vector3(0f, 0f, 1f);
        g.Rig.Run.Frame();
        Assert.False(g.Controller.arrowIndicator.ActiveSelf);
        Assert.True(g.Controller.firstStageArrow.ActiveSelf);
    }

    [Theory]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 4)]
    public void StageThree_CompletesOnlyAtAFillOfExactlyOne(float fill, int stage)
    {
        var pad = (SceneObject)null!;
        var g = GuideRig(c =>
        {
            pad = c.Engine.Instantiate(Templates.TeleportPad(c.Engine, ["S_Arena1"]), new Vector3(0f, 0f, 20f), Quaternion.Identity);
            c.teleport = pad;
            c.boatTrigger = pad.Transform;
            c.tutorialStage = 3;
        });
        using var _ = g.Rig;
        // The fill is set by hand, with the pad 20 units from the character, so the test depends
        // on the value alone and not on time spent on the pad.
        pad.GetComponent<TeleportFromBase>()!.circle!.FillAmount = fill;
        g.Rig.Run.Frame();
        Assert.Equal(stage, g.Controller.tutorialStage);
    }

    /// <summary>
    /// One click moves the guide from 1 to 2 and marks both the controller and the game manager as
    /// finished, with no frame in between. The second click must not push the stage to 3.
    /// </summary>
    [Fact]
    public void TheUpgradeButton_PressedInStageOne_EndsTheTutorialAtOnce_AndLaterPressesChangeNothing()
    {
        var button = (Button)null!;
        var g = GuideRig(c =>
        {
            button = c.Engine.CreateObject("Upgrade").AddComponent<Button>();
            c.upgradeButton = button;
            c.tutorialStage = 1;
        }, savedStage: 2);
        using var _ = g.Rig;
        button.Click();
        Assert.Equal(2, g.Controller.tutorialStage);
        Assert.True(g.Controller.finishedTutorial);
        Assert.True(g.Rig.Gm.tutorialCompleted);
        button.Click();
        Assert.Equal(2, g.Controller.tutorialStage);
    }

    [Fact]
    public void StageSix_WaitsForAnEmptyBagAndSomeMoney()
    {
        var g = GuideRig(c => c.tutorialStage = 6, savedStage: 8, money: 0);
        using var _ = g.Rig;
        g.Rig.Run.Frame();
        Assert.Equal(6, g.Controller.tutorialStage);
        // The bag is filled before money is given, so the two conditions do not hold together
        // until the bag is emptied again.
        g.Rig.Carry(g.Player.playerBag!, ResourceType.Resource1);
        g.Rig.Run.Frame();
        g.Rig.Gm.money = 5;
        g.Rig.Run.Frames(2);
        Assert.Equal(6, g.Controller.tutorialStage);
        // The resources are copied to an array first, so destroying them cannot disturb the
        // collection being looped over.
        foreach (var r in g.Player.playerBag!.GetAttachedResources().ToArray()) g.Rig.Engine.Destroy(r.SceneObject);
        g.Rig.Run.Frames(2);
        Assert.Equal(7, g.Controller.tutorialStage);
    }

    /// <summary>
    /// Two requests for the same box in one frame must not merge. The third, for a hidden box, is
    /// kept and not dropped: the count is 2 until the box is shown, then 3.
    /// </summary>
    [Fact]
    public void TwoIconFlightsInOneFrame_AreTwoIcons_AndAHiddenBoxHoldsItsIconBack()
    {
        using var rig = new PlayRig();
        var hud = HudBuilder.Build(rig.Engine);
        rig.Run.Frames(2);
        var panel = hud.Manager.inGamePanel!;
        var box = panel.materialsHudBoxes[1];
        box.SetActive(false);
        panel.SpawnIconToHudObj(0, isMoney: true);
        panel.SpawnIconToHudObj(0, isMoney: true);
        panel.SpawnIconToHudObj(1, isMoney: false);
        rig.Run.Frame();
        var parent = panel.iconToHudObj!.Transform.Parent!;
        // Counts by name and active state, because the icons share their parent with iconToHudObj
        // and possibly other children.
        int Flying() => Enumerable.Range(0, parent.ChildCount).Count(i => parent.GetChild(i).SceneObject is { Name: "FlyingIcon", ActiveSelf: true });
        Assert.Equal(2, Flying());
        box.SetActive(true);
        rig.Run.Frames(2);
        Assert.Equal(3, Flying());
        rig.Run.Seconds(1.1);
        Assert.Equal(0, Flying());
    }
}
