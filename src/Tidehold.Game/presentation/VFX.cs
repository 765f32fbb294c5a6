using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>One named effect of the effects manager's list.</summary>
[Serializable]
public sealed class VFX
{
    public string name = "";
    public SceneObject? vfx;
}
