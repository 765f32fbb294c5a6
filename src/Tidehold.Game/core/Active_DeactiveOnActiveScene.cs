using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Registers its object in the game manager's building list.</summary>
public sealed class Active_DeactiveOnActiveScene : Component
{
    public string[] activeOnScenes = [];

    protected override void OnFirstRun()
    {
        if (GameManager.instance != null) GameManager.instance.buildings.Add(SceneObject);
    }
}
