using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The pistol plot's stage: gone once the saved stage is past it; removed while the saved stage is still 2
/// (a plot rebuilt by a load cannot complete it), it moves the stage on to 3.</summary>
public sealed class stage2 : Component
{
    protected override void OnFirstRun()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.tutorialStage > 2) Engine.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.instance;
        // A scene being unloaded or the program ending is no progress.
        if (gm == null || Engine.Scenes.IsUnloading) return;
        if (gm.tutorialStage == 2) gm.tutorialStage = 3;
    }
}
