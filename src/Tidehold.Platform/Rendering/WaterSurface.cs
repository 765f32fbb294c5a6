using System.Numerics;

namespace Tidehold.Platform;

/// <summary>An animated sea surface centred on its object, drawn by the desktop at the object's height.</summary>
public sealed class WaterSurface : Component
{
    /// <summary>Metres along x and z.</summary>
    [field: Serialized] public Vector2 Size { get; set; } = new(400, 400);
    [field: Serialized] public Color DeepColor { get; set; } = Color.FromBytes(20, 120, 170);
    [field: Serialized] public Color ShallowColor { get; set; } = Color.FromBytes(60, 210, 200);
    /// <summary>Half the sides of the island's walkable square, centred under this object (metres); zero for open sea.
    /// Shallow colour and foam follow its shore.</summary>
    [field: Serialized] public Vector2 ShoreHalfSize { get; set; }
    /// <summary>Metres the sea floor takes to fall away from the shore.</summary>
    [field: Serialized] public float ShelfWidth { get; set; } = 2.4f;
    /// <summary>Half the width of a water channel across the island along x, through its centre (metres); zero for none.
    /// The channel is water like the sea round the shore, with the same shallows and foam at its banks.</summary>
    [field: Serialized] public float ChannelHalfWidth { get; set; }
}
