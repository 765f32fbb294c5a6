/*
 * Checks how the bag's slots are laid out: Build turns a grid size and a slot size into positions,
 * and FillSlot maps a running number to one of them. No engine is started, so this class does
 * without the shared collection that the rig tests join.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.carrying;

public sealed class BagGridTests
{
    private static readonly Vector3 s_slot = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// In a 2 by 5 by 2 grid, n splits as x + 2y + 10z. So 9 is x 1, y 4, z 0, and its height is
    /// 0.25 + 4 * 0.5 = 2.25.
    /// </summary>
    [Theory]
    [InlineData(0, -0.25f, 0.25f, 0.25f)]
    [InlineData(1, 0.25f, 0.25f, 0.25f)]
    [InlineData(2, -0.25f, 0.75f, 0.25f)]
    [InlineData(9, 0.25f, 2.25f, 0.25f)]
    [InlineData(10, -0.25f, 0.25f, 0.75f)]
    [InlineData(19, 0.25f, 2.25f, 0.75f)]
    public void DefaultGrid_FillsAcrossThenUp_ThenTheNextRowBack(int n, float x, float y, float z)
    {
        var slots = BagGrid.Build(new Vector3Int(2, 5, 2), s_slot);
        Assert.Equal(new Vector3(x, y, z), BagGrid.FillSlot(slots, n));
    }

    [Fact]
    public void InitialPosition_CentresAcrossX_HalfASlotUpAndBack()
    {
        Assert.Equal(new Vector3(-0.25f, 0.25f, 0.25f), BagGrid.InitialPosition(new Vector3Int(2, 5, 2), s_slot));
        // X starts at -(3 - 1) * 0.5 / 2 = -0.5.
        Assert.Equal(new Vector3(-0.5f, 0.15f, 0.1f), BagGrid.InitialPosition(new Vector3Int(3, 1, 1), new Vector3(0.5f, 0.3f, 0.2f)));
    }

    [Theory]
    [InlineData(0, 5, 2)]
    [InlineData(2, -1, 2)]
    [InlineData(2, 5, 0)]
    public void ADimensionOfZeroOrLess_GivesAnEmptyGrid(int x, int y, int z)
    {
        Assert.Empty(BagGrid.Build(new Vector3Int(x, y, z), s_slot));
    }

    [Fact]
    public void EverySlotIsDistinct_AndCoversTheGrid()
    {
        var slots = BagGrid.Build(new Vector3Int(3, 2, 4), s_slot);
        var seen = new HashSet<Vector3>();
        for (int n = 0; n < slots.Length; n++) Assert.True(seen.Add(BagGrid.FillSlot(slots, n)));
        Assert.Equal(24, seen.Count);
    }
}
