using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Hides its own object as soon as it runs.</summary>
public sealed class S_PistolTrigger : Component
{
    protected override void OnFirstRun() => SceneObject.SetActive(false);
}
