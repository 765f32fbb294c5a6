/*
 * Checks the bookkeeping behind the shadow map using plain values, with nothing drawn. ShadowTiles
 * collects marked areas, given as fractions of the map, and turns them into rectangles.
 * CopyHistory is told the copies' matrices once a frame and decides when they have stood still
 * long enough. ShadowMap.LightMatrices places the light's square in steps; the cell it returns can
 * be handed back on the next call to hold the square in place.
 */
using System.Numerics;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Tests;

public class ShadowTilesTests
{
    [Fact]
    public void AreasMarkTheTilesTheyTouch_AndWhatLiesOutsideTheMapIsDropped()
    {
        // With 8 tiles a side, 0.30 falls in tile 2 (2.4) and 0.40 in tile 3 (3.2), which gives
        // four tiles. The second area is clipped to column 0, row 7, and makes the fifth.
        var tiles = new ShadowTiles(8);
        tiles.Mark(0.30f, 0.30f, 0.40f, 0.40f); // tiles 2..3 both ways
        tiles.Mark(-0.5f, 0.9f, 0.05f, 1.5f); // the top-left corner tile only
        tiles.Mark(1.2f, 0.2f, 1.5f, 0.3f); // wholly outside
        tiles.Mark(0.5f, 0.5f, 0.4f, 0.6f); // inside out: nothing
        Assert.Equal(5, tiles.Count);
        Assert.True(tiles.IsMarked(2, 2) && tiles.IsMarked(3, 3) && tiles.IsMarked(0, 7));
        Assert.False(tiles.IsMarked(4, 4));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(32)]
    [InlineData(64)]
    public void RectanglesCoverEveryMarkedTileOnce_AndNothingElse(int side)
    {
        var tiles = new ShadowTiles(side);
        // Seeded with the side, so a failing case comes out the same on every run.
        var random = new Random(side);
        for (int i = 0; i < 25; i++)
        {
            // Areas reach up to 0.2 from their middle, so those near an edge spill over it and get
            // clipped.
            float u = random.NextSingle(), v = random.NextSingle(), r = random.NextSingle() * 0.2f;
            tiles.Mark(u - r, v - r, u + r, v + r);
        }
        tiles.Mark(0f, 0.5f, 1f, 0.5f); // a whole row, the widest run

        var rects = new List<TileRect>();
        tiles.Rects(rects);
        // Counts how often each tile is covered, so an overlap shows as 2 and a gap as 0.
        var covered = new int[side, side];
        foreach (TileRect rect in rects)
            for (int y = rect.Y; y < rect.Y + rect.Height; y++)
                for (int x = rect.X; x < rect.X + rect.Width; x++) covered[x, y]++;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) Assert.Equal(tiles.IsMarked(x, y) ? 1 : 0, covered[x, y]);
        // Runs in rows below one another are merged rather than copied row by row.
        Assert.True(rects.Count < tiles.Count);
    }

    [Fact]
    public void AllAndNoneAreOneRectangleOrNone()
    {
        var tiles = new ShadowTiles(32);
        var rects = new List<TileRect>();
        tiles.Rects(rects);
        Assert.Empty(rects);
        tiles.MarkAll();
        tiles.Rects(rects);
        Assert.Equal([new TileRect(0, 0, 32, 32)], rects);
        // The source is cleared after copying, so the full count of 1024 shows that the copy has
        // tiles of its own.
        var copy = new ShadowTiles(32);
        copy.CopyFrom(tiles);
        tiles.Clear();
        Assert.True(tiles.IsEmpty);
        Assert.Equal(32 * 32, copy.Count);
    }
}

public class CopyHistoryTests
{
    private static readonly Matrix4x4[] s_here = [Matrix4x4.CreateTranslation(1, 0, 2), Matrix4x4.CreateTranslation(3, 0, 4)];

    private static void StandStill(CopyHistory history, int frames)
    {
        for (int i = 0; i < frames; i++) history.Observe(s_here);
    }

    [Fact]
    public void CopiesThatStayPutSettle_AndAnyChangeStartsTheCountAgain()
    {
        var history = new CopyHistory();
        Assert.False(history.Observe(s_here)); // nothing seen before
        // The first look only sets what to compare with and doesn't count. SettleFrames - 1 looks
        // alike are then one short, and the next one settles it.
        StandStill(history, CopyHistory.SettleFrames - 1);
        Assert.False(history.Settled);
        history.Observe(s_here);
        Assert.True(history.Settled);

        // One copy of two moves by 0.0001, and that is enough to count as a change.
        Matrix4x4[] nudged = [s_here[0], Matrix4x4.CreateTranslation(3, 0, 4.0001f)];
        Assert.False(history.Observe(nudged));
        Assert.False(history.Settled);
        // One copy fewer is a change too.
        StandStill(history, 5);
        Assert.False(history.Observe(s_here.AsSpan(0, 1)));
        Assert.Equal(0, history.StillFrames);
    }

    [Fact]
    public void AFrameWithoutTheCopiesSaysNothingAboutThem()
    {
        var history = new CopyHistory();
        // The ten looks have built up a count. After Forget the same matrices are treated as never
        // seen, so the count is back at 0.
        StandStill(history, 10);
        history.Forget();
        Assert.False(history.Observe(s_here));
        Assert.Equal(0, history.StillFrames);
    }

    [Fact]
    public void SomethingThatStopsAndStartsWaitsLongerEachTime()
    {
        var history = new CopyHistory();
        int[] waits = new int[4];
        for (int round = 0; round < waits.Length; round++)
        {
            // It moves to where it stays for a while.
            history.Observe([Matrix4x4.CreateTranslation(round, 0, 0)]);
            while (!history.Settled)
            {
                history.Observe([Matrix4x4.CreateTranslation(round, 0, 0)]);
                waits[round]++;
            }
            // Unsettle tells the history that what had settled is moving again. The wait doubles
            // with each round: 30, 60, 120, 240.
            history.Unsettle();
        }
        Assert.Equal([30, 60, 120, 240], waits);
    }
}

public class ShadowStepTests
{
    private static readonly Vector3 s_sun = Vector3.Normalize(new Vector3(-0.55f, -1f, 0.35f));

    [Fact]
    public void TheSquareMovesOnlyWhenTheFocusLeavesItsStep()
    {
        // In these calls 22 is the square's radius, 2048 the map's side in texels and 4 the step.
        // Focuses about 1 apart share a cell here, while one nearly 6 away gets another.
        var (_, _, first) = ShadowMap.LightMatrices(s_sun, new Vector3(0.2f, 0, 0.1f), 22f, 40f, 2048, 4f);
        var (_, _, near) = ShadowMap.LightMatrices(s_sun, new Vector3(1.3f, 0, -0.8f), 22f, 40f, 2048, 4f);
        var (_, _, far) = ShadowMap.LightMatrices(s_sun, new Vector3(6f, 0, 0.1f), 22f, 40f, 2048, 4f);
        Assert.Equal(first, near);
        Assert.NotEqual(first, far);
    }

    [Fact]
    public void WithinAStepTheMatricesStayTheSame_DepthIncluded()
    {
        // A still layer keeps the depths it was drawn with: the view's moving focus must not shift them.
        var (v1, p1, c1) = ShadowMap.LightMatrices(s_sun, new Vector3(0.2f, 0, 0.1f), 22f, 40f, 2048, 4f);
        var (v2, p2, c2) = ShadowMap.LightMatrices(s_sun, new Vector3(0.9f, 0, -0.6f), 22f, 40f, 2048, 4f);
        Assert.Equal(c1, c2);
        // Compared exactly, without a tolerance: the slightest shift would put newly drawn depths
        // out of line with the kept ones.
        Assert.Equal(v1 * p1, v2 * p2);
    }

    [Fact]
    public void AFocusSwayingOnABoundary_KeepsItsSquare()
    {
        // 1.9 is just short of 2, half a step from the middle. The focus then sways across that
        // line, and passing the kept cell back in is what stops the square from jumping to and
        // fro.
        var (_, _, kept) = ShadowMap.LightMatrices(s_sun, new Vector3(1.9f, 0, 0f), 22f, 40f, 2048, 4f);
        foreach (float x in (ReadOnlySpan<float>)[2.1f, 1.9f, 2.3f, 1.8f])
        {
            var (_, _, cell) = ShadowMap.LightMatrices(s_sun, new Vector3(x, 0, 0f), 22f, 40f, 2048, 4f, kept);
            Assert.Equal(kept, cell);
        }
        // Having a kept cell doesn't pin the square for good: a focus this far off still moves it.
        var (_, _, moved) = ShadowMap.LightMatrices(s_sun, new Vector3(6f, 0, 0f), 22f, 40f, 2048, 4f, kept);
        Assert.NotEqual(kept, moved);
    }

    [Theory]
    [InlineData(0.2f, 0.1f)]
    [InlineData(7.9f, -3.3f)]
    [InlineData(-12.6f, 5.5f)]
    public void TheFocusStaysWithinHalfAStepOfTheCentre(float x, float z)
    {
        var focus = new Vector3(x, 0, z);
        var (view, projection, _) = ShadowMap.LightMatrices(s_sun, focus, 22f, 40f, 2048, 4f);
        Vector4 c = Vector4.Transform(new Vector4(focus, 1), view * projection);
        // Clip units are radius-sized: half a step of 4 m is 2 / 22 of the way to the edge, plus the whole-texel snap.
        float limit = 2f / 22f + 2f / 2048f;
        Assert.InRange(c.X, -limit, limit);
        Assert.InRange(c.Y, -limit, limit);
    }
}
