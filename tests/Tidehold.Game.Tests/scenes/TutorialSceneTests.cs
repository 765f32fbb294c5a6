/*
 * Runs the guides in real scenes through GameRun and checks which stage, arrow or marker they
 * show. One test walks onto the base pad and follows the tutorial stage until the scene changes,
 * one wins an arena by its counter and follows the guide from chest to home pad, and one checks
 * the goal picked after the tutorial. Progress has to be seeded into the folder before GameRun
 * opens it. Each run ends with its test method, and Dispose then resets the statics and deletes
 * the folder.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>The tutorial's guides in the real scenes: the base pad's stage, and the way home from a won arena.</summary>
[Collection(GameStatics.Name)]
public sealed class TutorialSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder
    /// and no progress carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-tutorial-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void OnTheBasePad_TheGuidePassesItsTeleportStage_BeforeTheSceneChanges()
    {
        using var run = new GameRun(_folder);
        var guide = run.Engine.FindFirst<RealTutorialController>()!;
        new Autopilot(run).PlayUntil(() => guide.tutorialStage == 3, 20_000);
        var pad = run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!;
        run.WalkTo(pad.Transform.Position, reach: 0.3f);
        int highest = guide.tutorialStage;
        run.Stand(() =>
        {
            // The guide can vanish along with the base scene, so its stage is read only while it
            // exists, and the highest value seen is kept for the assertion after the change.
            if (EngineObject.Exists(guide)) highest = Math.Max(highest, guide.tutorialStage);
            return run.Scene != GameScenes.Main;
        }, 600, "the boat never left the base");
        Assert.True(highest >= 4, $"the guide stayed at stage {highest}");
    }

    [Fact]
    public void AfterAnArenaWin_TheGuidePointsTheWayHome_ThoughThePadStartedHidden()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder, ArenaScenes.Arena1);
        var guide = run.Engine.FindFirst<TutorialController>()!;
        var counter = run.Engine.FindFirst<EnemyCounter>()!;
        var home = run.Root("TeleportHome");
        Assert.False(home.ActiveSelf);
        // The character stands far from the pad when the last enemy goes.
        run.Player.Transform.Position = new System.Numerics.Vector3(7f, 0f, -8f);
        // Equal counters are what winning means here, so no fight has to be played.
        counter.killedEnemyCounter = counter.allEnemyCounter;
        // The reward first, then the way home.
        var chest = counter.chest!.GetComponent<Chest>()!;
        run.Runner.Frames(30);
        Assert.True(guide.dArrow!.ActiveInHierarchy, "no arrow toward the chest");
        AssertPointsAt(guide.dArrow.Transform, chest.Transform.Position);
        // Close to it, a marker over the chest instead.
        run.Player.Transform.Position = chest.Transform.Position + new System.Numerics.Vector3(1.5f, 0f, -2f);
        run.Runner.Frames(3);
        Assert.False(guide.dArrow.ActiveInHierarchy);
        Assert.True(guide.chestMarker!.ActiveInHierarchy, "no marker over the chest close to it");
        Assert.True(Mathx.Flat(guide.chestMarker.Transform.Position - chest.Transform.Position).Length() < 0.1f);
        // Moves away from the chest first, since standing close would call for a marker where the
        // next check wants an arrow.
        run.Player.Transform.Position = new System.Numerics.Vector3(6f, 0f, -8f);
        chest.chestOpened = true;
        run.Runner.Until(() => home.ActiveSelf, 300, () => "the way home never opened");
        run.Runner.Frames(30);
        Assert.True(guide.dArrow.ActiveInHierarchy, "no arrow toward the way home");
        AssertPointsAt(guide.dArrow.Transform, home.Transform.Position);
    }

    private static void AssertPointsAt(Transform arrow, System.Numerics.Vector3 target)
    {
        // Heights are dropped on both sides, so an arrow floating above its target is judged by
        // its heading alone. A heading 10 degrees off passes and one 15 degrees off fails.
        var to = Mathx.Flat(target - arrow.Position);
        float off = Mathx.Angle(Mathx.Flat(arrow.Forward), to);
        Assert.True(off < 15f, $"the arrow points {off:0} degrees off its target");
    }

    [Theory]
    [InlineData(1000, 0, "plot")]
    [InlineData(100, 4, "exchange")]
    [InlineData(100, 0, "teleport")]
    public void AfterTheTutorial_TheArrowPointsAtTheNextThingToDo(int money, int carried, string goal)
    {
        GameRun.SeedFinished(_folder, money);
        using var run = new GameRun(_folder);
        // Carried goods are set on the running game, then 40 frames let the guide choose: 4
        // carried with 100 money leads to the exchange, none carried to the teleport pad.
        run.Gm.resource1 = carried;
        run.Runner.Frames(40);
        var guide = run.Engine.FindFirst<GoalGuide>()!;
        // The plot is the first visible one in list order. The exchange goal lies two units along
        // the building's own negative Z, so TransformPoint takes its rotation into account.
        var target = goal switch
        {
            "plot" => run.Gm.buildingSpawners.First(p => p.SceneObject.ActiveInHierarchy).Transform.Position,
            "exchange" => run.Engine.FindFirst<ExchangeBuilding>()!.Transform.TransformPoint(new System.Numerics.Vector3(0f, 0f, -2f)),
            _ => run.Gm.teleportFromBase!.Transform.Position,
        };
        Assert.True(guide.arrowIndicator!.ActiveInHierarchy, "no arrow in the base after the tutorial");
        AssertPointsAt(guide.arrowIndicator.Transform, target);
        // Close to it, the marker over the goal takes over.
        run.Player.Transform.Position = target + new System.Numerics.Vector3(0f, 0f, -2f);
        run.Runner.Frames(3);
        Assert.False(guide.arrowIndicator.ActiveInHierarchy);
        Assert.True(guide.marker!.ActiveInHierarchy);
        // Over a flat goal it floats low, so the camera's slant does not set it over what lies beyond.
        var marker = guide.marker.Transform.Position;
        Assert.True(Mathx.Flat(marker - target).Length() < 0.1f, $"the marker at {marker} is not over {target}");
        Assert.InRange(marker.Y - target.Y, 0.8f, 1.4f);
    }
}
