using System.Numerics;

namespace Tidehold.Platform;

/// <summary>An animated sea surface centred on its object, drawn by the desktop at the object's height.</summary>
public sealed class WaterSurface : Component
{
    /// <summary>Metres along x and z.</summary>
    [field: Serialized] public Vector2 Size { get; set; } = new(400, 400);
    [field: Serialized] public Color DeepColor { get; set; } = Color.FromBytes(20, 120, 170);
    [field: Serialized] public Color ShallowColor { get; set; } = Color.FromBytes(60, 210, 200);
}
