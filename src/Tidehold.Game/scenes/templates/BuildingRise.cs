using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A building that comes up out of the ground when its plot is paid: it grows from flat to a little over
/// full height and settles back, over <see cref="duration"/> seconds, while dust bursts round its base.
/// Buildings rebuilt while saved progress loads are simply there.
/// </summary>
public sealed class BuildingRise : Component
{
    /// <summary>Seconds from flat to settled.</summary>
    public float duration = 0.55f;
    /// <summary>Dust thrown up round the footing as it rises (a child emitter, played once).</summary>
    public ParticleEmitter? dust;

    protected override void OnFirstRun()
    {
        if (!RunState.Of(Engine).gameLoaded)
        {
            // The emitter bursts when it is first shown; a rebuilt building raises no dust.
            if (dust != null)
            {
                dust.Stop();
                dust.Clear();
            }
            return;
        }
        var full = Transform.LocalScale;
        Transform.LocalScale = new Vector3(full.X * 0.92f, full.Y * 0.02f, full.Z * 0.92f);
        Transform.DoScale(full, duration).SetEase(Ease.OutBack);
    }

    /// <summary>Adds the rise and its dust to a building template whose footing is <paramref name="footprint"/> metres (x, z).</summary>
    public static BuildingRise AddTo(Engine engine, SceneObject building, Vector2 footprint, Vector3 footingCentre)
    {
        var rise = building.AddComponent<BuildingRise>();
        var dustObject = engine.CreateObject("Dust", building.Transform);
        dustObject.Transform.LocalPosition = footingCentre + new Vector3(0f, 0.15f, 0f);
        var emitter = dustObject.AddComponent<ParticleEmitter>();
        emitter.StartColor = new Color(0.93f, 0.87f, 0.76f, 0.95f);
        emitter.Burst = 60;
        emitter.Speed = 3.6f;
        emitter.Size = 0.5f;
        emitter.EndSize = 2.6f;
        emitter.Lifetime = 1.1f;
        emitter.Gravity = -0.4f;
        emitter.Upward = 0.25f;
        emitter.Drag = 3f;
        emitter.Radius = MathF.Max(footprint.X, footprint.Y) * 0.5f;
        emitter.DestroyWhenDone = false;
        rise.dust = emitter;
        return rise;
    }
}
