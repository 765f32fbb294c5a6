using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The character's likeness on the boat's bench, shown while the boat carries the character (who is
/// hidden on board), so the boat never sails off empty.</summary>
public sealed class BoatPassenger : Component, IFrameStep
{
    public SceneObject? figure;
    private Boat? _boat;

    public void OnFrame()
    {
        _boat ??= GetComponent<Boat>();
        bool riding = _boat != null && _boat.IsTravelling;
        if (figure != null && figure.ActiveSelf != riding) figure.SetActive(riding);
    }
}
