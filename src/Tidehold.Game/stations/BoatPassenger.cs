using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The character's likeness on the boat's bench, shown while the boat carries the character (who is
/// hidden on board), so the boat never sails off empty.</summary>
public sealed class BoatPassenger : Component, IFrameStep
{
    public Boat? boat;
    public SceneObject? figure;

    public void OnFrame()
    {
        if (boat == null || figure == null) return;
        bool riding = boat.IsTravelling;
        if (figure.ActiveSelf != riding) figure.SetActive(riding);
    }
}
