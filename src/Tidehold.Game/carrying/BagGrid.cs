using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Slot maths of the bag's stack, in bag-local units. The stack is centred across x and starts half a slot
/// above and behind the bag's origin. Slots fill a row across, then rise layer by layer, and only start the
/// next row back when a whole X × Y wall is full.
/// </summary>
public static class BagGrid
{
    /// <summary>Local position of slot [0, 0, 0].</summary>
    public static Vector3 InitialPosition(Vector3Int dimensions, Vector3 slot) =>
        new(-(slot.X * dimensions.X * 0.5f - slot.X * 0.5f), slot.Y / 2f, slot.Z / 2f);

    /// <summary>Every slot's local position, indexed [ix, iy, iz]; a dimension of 0 or less gives an empty grid.</summary>
    public static Vector3[,,] Build(Vector3Int dimensions, Vector3 slot)
    {
        int nx = Math.Max(0, dimensions.X), ny = Math.Max(0, dimensions.Y), nz = Math.Max(0, dimensions.Z);
        var slots = new Vector3[nx, ny, nz];
        var origin = InitialPosition(dimensions, slot);
        for (int iz = 0; iz < nz; iz++)
        {
            for (int iy = 0; iy < ny; iy++)
            {
                for (int ix = 0; ix < nx; ix++)
                    slots[ix, iy, iz] = new Vector3(origin.X + slot.X * ix, origin.Y + slot.Y * iy, origin.Z + slot.Z * iz);
            }
        }
        return slots;
    }

    /// <summary>The grid index of fill number <paramref name="n"/>.</summary>
    public static (int X, int Y, int Z) FillIndex(int n, int nx, int ny) => (n % nx, n / nx % ny, n / (nx * ny));

    /// <summary>Local position of fill number <paramref name="n"/>; the caller keeps n below the grid's length.</summary>
    public static Vector3 FillSlot(Vector3[,,] slots, int n)
    {
        var (ix, iy, iz) = FillIndex(n, slots.GetLength(0), slots.GetLength(1));
        return slots[ix, iy, iz];
    }
}
