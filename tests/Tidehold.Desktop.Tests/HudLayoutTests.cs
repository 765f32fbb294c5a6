/*
 * Checks how HudLayout turns design units into window pixels, and how sprite names map to icons.
 * Place takes an anchor, an offset and a size, multiplies offset and size by Scale, and hangs the
 * box from that anchor point of the window. Scale is the window height over 720, except in windows
 * narrower than 4:3, where it is the width over 960. The expected numbers in the tests are worked
 * from that rule.
 */
using System.Numerics;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Tests;

public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.0f)]   // a wider window keeps the size, not the proportion
    public void ScaleFollowsTheWindowHeight(float w, float h, float scale) =>
        Assert.Equal(scale, new HudLayout(w, h).Scale, 5);

    [Fact]
    public void CornersKeepTheirMarginsAtAnyWindowSize()
    {
        var l = new HudLayout(1920, 1080);
        // The scale is 1080 / 720 = 1.5, so the offset 20 becomes 30 and the size 190 x 58 becomes
        // 285 x 87.
        HudRect topLeft = l.Place(Anchors.TopLeft, new Vector2(20, 20), new Vector2(190, 58));
        Assert.Equal(new HudRect(30, 30, 285, 87), topLeft);

        // Offsets point right and down, so at a right or bottom anchor a negative value moves the
        // box inwards.
        HudRect topRight = l.Place(Anchors.TopRight, new Vector2(-20, 20), new Vector2(130, 40));
        Assert.Equal(1920 - 30, topRight.Right, 3);
        Assert.Equal(30, topRight.Y, 3);

        HudRect bottomRight = l.Place(Anchors.BottomRight, new Vector2(-24, -26), new Vector2(230, 70));
        Assert.Equal(1920 - 36, bottomRight.Right, 3);
        Assert.Equal(1080 - 39, bottomRight.Bottom, 3);
    }

    [Fact]
    public void CentredBoxesStayCentredWhenTheWindowChanges()
    {
        var l = new HudLayout(1280, 720);
        HudRect a = l.Place(Anchors.Center, Vector2.Zero, new Vector2(380, 300));
        Assert.Equal(new Vector2(640, 360), a.Center);
        // A square window is narrower than 4:3: the HUD scales by its width, so the corners keep apart.
        l.Resize(1000, 1000);
        // The width 960 is 720 * 4 / 3, the narrowest design width that still scales by height.
        // Here the scale is 1000 / 960, about 1.04, and it applies to the offset and the size
        // alike.
        HudRect b = l.Place(Anchors.Center, new Vector2(0, 10), new Vector2(380, 300));
        Assert.Equal(500, b.Center.X, 3);
        Assert.Equal(500 + 10 * 1000f / 960, b.Center.Y, 3);
        Assert.Equal(300 * 1000f / 960, b.Height, 3);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(720, 405)]
    [InlineData(640, 360)]
    [InlineData(600, 800)]
    public void TopCornerPanels_NeverMeet_DownToSmallWindows(float width, float height)
    {
        var l = new HudLayout(width, height);
        // The counters' column on the left and the switches on the right, as the base lays them out.
        HudRect counters = l.Place(Anchors.TopLeft, new Vector2(20, 20), new Vector2(196, 200));
        HudRect switches = l.Place(Anchors.TopRight, new Vector2(-20, -20 + 40), new Vector2(124, 100));
        // The tightest case is 600 x 800 with scale 0.625: the left panel ends at 216 * 0.625 =
        // 135 and the right one starts at 600 - 144 * 0.625 = 510.
        Assert.True(counters.Right < switches.X, $"{counters} meets {switches}");
        Assert.True(switches.Right <= width && counters.Bottom <= height);
    }

    [Fact]
    public void AnExplicitPivotOverridesTheAnchor()
    {
        var l = new HudLayout(1280, 720);
        // Hang a box below the top centre by its top-left corner.
        HudRect r = l.Place(Anchors.Top, new Vector2(0, 10), new Vector2(100, 50), pivot: Anchors.TopLeft);
        // The top centre is x = 640. With a top-left pivot the box starts there instead of being
        // centred on it, which would give x = 590.
        Assert.Equal(new HudRect(640, 10, 100, 50), r);
    }

    [Fact]
    public void RectanglesContainTheirTopLeftButNotTheirFarEdge()
    {
        var r = new HudRect(10, 10, 20, 20);
        Assert.True(r.Contains(new Vector2(10, 10)));
        // The right edge is 10 + 20 = 30 and is excluded, so two boxes that share an edge never
        // both claim a point on it.
        Assert.False(r.Contains(new Vector2(30, 15)));
        // Inset moves each side in by 2, so the position grows by 2 and the size shrinks by 4.
        Assert.Equal(new HudRect(12, 12, 16, 16), r.Inset(2));
    }
}

public class HudIconTests
{
    /// <summary>
    /// Names are not simply the enum's own: "wood" gives Log and "crystal" gives Gem. Unknown names
    /// and null give None rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("coin", HudIcon.Coin)]
    [InlineData("wood", HudIcon.Log)]
    [InlineData("Stone", HudIcon.Stone)]
    [InlineData("crystal", HudIcon.Gem)]
    [InlineData("arrow", HudIcon.ArrowDown)]
    [InlineData("pistol", HudIcon.Pistol)]
    [InlineData("ring", HudIcon.Ring)]
    [InlineData("no such picture", HudIcon.None)]
    [InlineData(null, HudIcon.None)]
    public void SpriteNamesPickTheirIcon(string? name, HudIcon icon) => Assert.Equal(icon, HudIcons.FromName(name));
}

