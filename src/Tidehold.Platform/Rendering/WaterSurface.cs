using System.Numerics;

namespace Tidehold.Platform;

/// <summary>An animated sea surface centred on its object, drawn by the desktop at the object's height.</summary>
public sealed class WaterSurface : Component
{
    /// <summary>Metres along x and z.</summary>
    [field: Serialized] public Vector2 Size { get; set; } = new(400, 400);
    [field: Serialized] public Color DeepColor { get; set; } = Color.FromBytes(20, 120, 170);
    [field: Serialized] public Color ShallowColor { get; set; } = Color.FromBytes(60, 210, 200);
    /// <summary>Half the sides of the square, centred under this object, that holds the island's coast (metres); zero for
    /// open sea. The sea is drawn finely out to a little past it.</summary>
    [field: Serialized] public Vector2 ShoreHalfSize { get; set; }
    /// <summary>Metres the sea floor takes to fall away from the shore.</summary>
    [field: Serialized] public float ShelfWidth { get; set; } = 2.4f;
    /// <summary>Metres out from the island's shore at a world (x, z): negative on land, positive over the water (a channel
    /// through the island is water like the sea round it). Shallow colour and foam follow it; none for open sea.</summary>
    public Func<float, float, float>? ShoreDistance { get; set; }
}
