namespace Tidehold.Platform;

/// <summary>Three integers, for grid sizes and cell indices.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z)
{
    public static readonly Vector3Int Zero = new(0, 0, 0);
    public static readonly Vector3Int One = new(1, 1, 1);

    /// <summary>X × Y × Z, or 0 when any component is 0 or less.</summary>
    public int Volume => X <= 0 || Y <= 0 || Z <= 0 ? 0 : X * Y * Z;

    public override string ToString() => $"({X}, {Y}, {Z})";
}
