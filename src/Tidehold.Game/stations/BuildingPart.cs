using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The stands and upgrade areas relay to the building above them.</summary>
internal static class BuildingPart
{
    /// <summary>The building <paramref name="part"/> serves. A part placed outside one says so and removes itself,
    /// since it could only ever relay to nothing.</summary>
    public static T? Owner<T>(Component part, string partName) where T : Component
    {
        var owner = part.GetComponentInParent<T>();
        if (owner != null) return owner;
        part.Engine.Log.Error(partName + " must be child of object with component <" + typeof(T).Name + ">");
        part.Engine.Destroy(part.SceneObject);
        return null;
    }
}
