using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Creates named visual effects at a position. The copies clean themselves up.</summary>
public sealed class VFX_Manager : Component
{
    public static VFX_Manager? instance;
    public VFX[] VFX_Effects = [];

    protected override void OnCreate()
    {
        if (instance != null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A copy of the named effect at <paramref name="position"/>, unrotated, at the scene root; null when there is none.</summary>
    public SceneObject? SpawnVfx(string name, Vector3 position)
    {
        VFX? entry = null;
        foreach (var e in VFX_Effects)
        {
            if (e.name != name) continue;
            entry = e;
            break;
        }
        if (entry is null)
        {
            Engine.Log.Warning("Vfx " + name + " Not Found!");
            return null;
        }
        if (entry.vfx == null)
        {
            Engine.Log.Warning("Fvx not attached on " + entry.name);
            return null;
        }
        return Engine.Instantiate(entry.vfx, position, Quaternion.Identity);
    }
}
