using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Destroys its own object after <see cref="timer"/> seconds; effect templates carry it.</summary>
public sealed class RemoveEffect : Component, IFrameStep
{
    public float timer = 2f;

    public void OnFrame()
    {
        timer -= Time.DeltaTime;
        if (timer <= 0f) Engine.Destroy(SceneObject);
    }
}
