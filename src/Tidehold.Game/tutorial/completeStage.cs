/*
 * Advances the saved tutorial by one stage when OnDestroyAction is called; destroying the object
 * by other means does not run it.
 */
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Completes one saved tutorial stage: reports it, advances the stage, saves, and always removes its own object.</summary>
public sealed class completeStage : Component
{
    public int stage = 1;

    public void OnDestroyAction()
    {
        var gm = GameManager.instance;
        // With stage 3, only a saved stage of 3 passes; a second call then finds 4 and advances
        // nothing.
        if (gm != null && gm.tutorialStage == stage && RunState.Of(Engine).gameLoaded)
        {
            Engine.Log.Info("Stage" + stage + " Completed!");
            try
            {
                OrvelEventsManager.instance!.CallTutorialStepCompleted();
            }
            catch (Exception e)
            {
                Engine.Log.Error(e.Message);
            }
            gm.tutorialStage += 1;
            // Caught separately, so a failed report, such as a null events manager, still lets the
            // new stage be saved.
            try
            {
                OrvelEventsManager.instance!.CallTutorialStepStarted(gm.tutorialStage);
            }
            catch (Exception e)
            {
                Engine.Log.Error(e.Message);
            }
            gm.SaveGame();
        }
        Engine.Destroy(SceneObject);
    }
}
