using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The splash scene: asks for 60 fps, waits one real second, then loads the first gameplay scene behind
/// itself, a part each frame, so no frame stops for the whole build.</summary>
public sealed class SplashScreenController : Component
{
    protected override void OnFirstRun()
    {
        Time.TargetFrameRate = 60;
        StartRoutine(LoadGame());
    }

    private IEnumerator<Wait> LoadGame()
    {
        yield return Wait.ForRealSeconds(1f);
        Engine.Scenes.LoadInSteps(1);
        if (OrvelEventsManager.instance != null) OrvelEventsManager.instance.CallGameplayStarted();
    }
}
