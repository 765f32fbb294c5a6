/*
 * Covers the analytics bridge: which calls reach the analytics service as events, and which exact
 * lines land in the log. OrvelEventsManager is driven directly or through GameManager and
 * completeStage, and the recorded events are then compared in order. GameManager also runs once
 * without the bridge, to show that arena progress does not depend on it.
 */
namespace Tidehold.Game.Tests.presentation;

[Collection(GameStatics.Name)]
public sealed class AnalyticsTests
{
    [Fact]
    public void PlayTime_IsReportedEachRealMinute_OncePerRun()
    {
        using var w = new GameWorld();
        var bridge = w.Add<OrvelEventsManager>("Analytics");
        // With game time frozen, the minutes can only come from real time.
        w.Engine.Time.TimeScale = 0;
        bridge.StartPlayTimeForAnalytics();
        // A second start must not add a second counter, or each minute would be reported twice.
        bridge.StartPlayTimeForAnalytics();
        w.Run.Seconds(59);
        Assert.Empty(w.Analytics.DesignEvents);
        // 59 + 62 = 121 s, just past the second minute, so exactly two reports are due.
        w.Run.Seconds(62);
        Assert.Equal(["PlayTimeReached: 1", "PlayTimeReached: 2"], w.Analytics.DesignEvents);
        Assert.Contains("[GameAnalitycs] - PlayTimeReached Event Called! Result: 2", w.Log.Infos);
    }

    [Fact]
    public void EventsAreLoggedWithTheirExactLines()
    {
        using var w = new GameWorld();
        var bridge = w.Add<OrvelEventsManager>("Analytics");
        var gm = w.AddGameManager(loadGame: false, g => g.arenaLevel = 1);
        bridge.CallGameplayStarted();
        bridge.CallTutorialStepStarted(4);
        bridge.CallTutorialStepCompleted();
        gm.UpdateArenaLevel();
        Assert.Equal(
            ["[OrvelAnalitycs] - GameplayStarted Event Called!",
             "[OrvelAnalitycs] - TutorialStepStarted Event Called! Result: 4",
             "[OrvelAnalitycs] - TutorialStepCompleted Event Called!",
             "[GameAnalitycs] - ArenaReached Event Called! Result: 2"],
            w.Log.Infos);
        // Of the four calls above, only the arena level becomes a design event.
        Assert.Equal(["ArenaReached: 2"], w.Analytics.DesignEvents);
    }

    [Fact]
    public void ArenaLevel_StillRisesWithoutTheBridge_AndTheFailureIsAWarning()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false);
        gm.UpdateArenaLevel();
        Assert.Equal(2, gm.arenaLevel);
        Assert.Single(w.Log.Warnings);
    }

    [Fact]
    public void CompletingAStage_ReportsCompletedThenStartedWithTheNextIndex()
    {
        using var w = new GameWorld();
        w.Add<OrvelEventsManager>("Analytics");
        var gm = w.AddGameManager(loadGame: false, g => g.tutorialStage = 3);
        var marker = w.Add<completeStage>("stage3", m => m.stage = 3);
        w.Run.Frame();
        marker.OnDestroyAction();
        Assert.Equal(4, gm.tutorialStage);
        Assert.Contains("Stage3 Completed!", w.Log.Infos);
        // Only the last two events are compared, so earlier ones do not matter.
        Assert.Equal(["TutorialStepCompleted", "TutorialStepStarted(4)"], w.Analytics.Events.Select(e => e.ToString()).ToArray()[^2..]);
    }
}
