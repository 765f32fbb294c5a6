using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The one place the game reports analytics: forwards events to the publisher's and the
/// game-analytics services and writes each as an info line. Survives scene loads.</summary>
public sealed class OrvelEventsManager : Component
{
    public static OrvelEventsManager? instance { get; set; }
    /// <summary>
    /// Set before the routine starts and not reset, so repeated calls cannot run two minute
    /// counters side by side.
    /// </summary>
    private bool playtimeProgressionStarted;

    protected override void OnCreate()
    {
        if (instance != null)
        {
            // A duplicate goes before game analytics would be initialized again.
            Engine.Destroy(SceneObject);
            return;
        }
        instance = this;
        Engine.GameAnalytics.Initialize();
        Engine.Scenes.MarkSurvivor(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the reference; a destroyed duplicate leaves it
        // alone.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CallGameplayStarted()
    {
        Engine.PublisherAnalytics.GameplayStarted();
        Engine.Log.Info("[OrvelAnalitycs] - GameplayStarted Event Called!");
    }

    public void CallTutorialStepStarted(int activeTutorialIndex)
    {
        Engine.PublisherAnalytics.TutorialStepStarted(activeTutorialIndex);
        Engine.Log.Info("[OrvelAnalitycs] - TutorialStepStarted Event Called! Result: " + activeTutorialIndex);
    }

    public void CallTutorialStepCompleted()
    {
        Engine.PublisherAnalytics.TutorialStepCompleted();
        Engine.Log.Info("[OrvelAnalitycs] - TutorialStepCompleted Event Called!");
    }

    /// <summary>Starts the play-time minutes, at most once per run.</summary>
    public void StartPlayTimeForAnalytics()
    {
        if (playtimeProgressionStarted) return;
        playtimeProgressionStarted = true;
        StartRoutine(PlayTimeForAnalytics());
    }

    // The minute's texts are made when play starts, for the first hours, so the minute passing in the middle of a
    // fight makes none.
    private const int MinutesWritten = 240;

    private IEnumerator<Wait> PlayTimeForAnalytics()
    {
        var events = new string[MinutesWritten + 1];
        var lines = new string[MinutesWritten + 1];
        for (int m = 1; m <= MinutesWritten; m++) (events[m], lines[m]) = PlayTimeTexts(m);
        int playTime = 0;
        while (true)
        {
            yield return Wait.ForRealSeconds(60f);
            playTime++;
            var (text, line) = playTime <= MinutesWritten ? (events[playTime], lines[playTime]) : PlayTimeTexts(playTime);
            Engine.GameAnalytics.DesignEvent(text);
            Engine.Log.Info(line);
        }
    }

    private static (string Event, string Line) PlayTimeTexts(int minutes) =>
        ("PlayTimeReached: " + minutes, "[GameAnalitycs] - PlayTimeReached Event Called! Result: " + minutes);

    public void CallProgressionEvent()
    {
        // Needs a live GameManager, since the level is read from it at the moment of the call.
        int level = GameManager.instance!.arenaLevel;
        Engine.GameAnalytics.DesignEvent("ArenaReached: " + level);
        Engine.Log.Info("[GameAnalitycs] - ArenaReached Event Called! Result: " + level);
    }
}
