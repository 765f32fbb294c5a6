using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Keeps its object alive across scene loads; the copy a reloaded scene brings along removes itself.</summary>
public sealed class DontDestroyOnLoad : Component
{
    public static DontDestroyOnLoad? instance;

    protected override void OnCreate()
    {
        if (instance == null)
        {
            instance = this;
            Engine.Scenes.MarkSurvivor(SceneObject);
        }
        else
        {
            // The survivor takes over the scene references this copy was built with.
            var fresh = SceneObject.GetComponentInChildren<GameManager>(includeHidden: true);
            if (fresh != null && GameManager.instance != null && !ReferenceEquals(fresh, GameManager.instance))
                GameManager.instance.AdoptScene(fresh);
            Engine.Destroy(SceneObject);
        }
    }
}
