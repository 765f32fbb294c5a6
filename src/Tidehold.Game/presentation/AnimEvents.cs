using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Lets a clip remove its animated object with the event "DestroyObject".</summary>
public sealed class AnimEvents : Component, IAnimationEventReceiver
{
    public void OnAnimationEvent(in AnimationEvent animationEvent)
    {
        if (animationEvent.FunctionName == nameof(DestroyObject)) DestroyObject();
    }

    public void DestroyObject() => Engine.Destroy(SceneObject);
}
