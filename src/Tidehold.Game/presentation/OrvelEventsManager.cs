/*
 * Passes gameplay and tutorial events to the publisher's service, and play time and arena level to
 * game analytics as text events, logging each one. The first instance initializes game analytics
 * and stays registered across scene loads, so the play-time routine is started on that one object.
 * Callers reach it through the static instance.
 */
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

    private IEnumerator<Wait> PlayTimeForAnalytics()
    {
        int playTime = 0;
        while (true)
        {
            // The wait comes before the count, so the first event, "PlayTimeReached: 1", is sent
            // after a full minute and a run of 59 seconds sends none. Real seconds keep the count
            // independent of game time scaling.
            yield return Wait.ForRealSeconds(60f);
            playTime++;
            Engine.GameAnalytics.DesignEvent("PlayTimeReached: " + playTime);
            Engine.Log.Info("[GameAnalitycs] - PlayTimeReached Event Called! Result: " + playTime);
        }
    }

    public void CallProgressionEvent()
    {
        // Needs a live GameManager, since the level is read from it at the moment of the call.
        int level = GameManager.instance!.arenaLevel;
        Engine.GameAnalytics.DesignEvent("ArenaReached: " + level);
        Engine.Log.Info("[GameAnalitycs] - ArenaReached Event Called! Result: " + level);
    }
}
