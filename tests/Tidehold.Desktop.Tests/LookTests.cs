/*
 * Checks the geometry behind the picture by numbers, with no window: camera framing, the ground
 * mesh and its decorations, the water grid, the shadow map matrices and the placing of labels
 * around HUD panels. Mostly a test calls one calculation directly and compares the result with a
 * value worked out by hand or by a second route. Where scene objects are needed, a headless engine
 * is built first, and an empty scene is registered and loaded before objects are created. The
 * meshes are read through their raw position, index and colour arrays, with the height in Y and
 * the ground in X and Z.
 */
using System.Numerics;
using Tidehold.Desktop.Rendering;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

public sealed class FramingTests
{
    /// <summary>
    /// Runs at both ends and the middle of the fill range. The middle case shows that the distance
    /// is blended linearly, which the ends alone could not tell.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void FollowOffset_SitsOnTheLineThroughTheAimPoint_AtThePitchAndDistance(float fill)
    {
        var framing = new FollowFraming();
        var (follow, aim) = framing.OffsetsFor(fill);
        Vector3 toCamera = follow - aim;
        float expected = framing.distanceEmpty + (framing.distanceFull - framing.distanceEmpty) * fill;
        Assert.Equal(expected, toCamera.Length(), 3);
        // The camera's height over its distance is the sine of the pitch, so the arcsine, turned
        // into degrees, must give back the framing's own pitch.
        float pitch = MathF.Asin(toCamera.Y / toCamera.Length()) * 180f / MathF.PI;
        Assert.Equal(framing.pitch, pitch, 2);
        Assert.True(toCamera.Z < 0, "the camera stays behind (south of) the character");
    }

    [Fact]
    public void FullerBag_PullsTheCameraBackAndAimsHigher()
    {
        var framing = new FollowFraming();
        var (emptyFollow, emptyAim) = framing.OffsetsFor(0f);
        var (fullFollow, fullAim) = framing.OffsetsFor(1f);
        // The camera sits at negative Z, so a smaller Z means farther back.
        Assert.True(fullFollow.Y > emptyFollow.Y && fullFollow.Z < emptyFollow.Z);
        Assert.True(fullAim.Y > emptyAim.Y);
    }

    [Fact]
    public void FollowCamera_NeverFollowsItsTargetBelowTheFloor()
    {
        using var engine = new Engine(EngineServices.Headless(1), propagateExceptions: true);
        engine.Scenes.Register("S", static _ => { });
        engine.Scenes.LoadNow("S");
        var target = engine.CreateObject("Target").Transform;
        var cam = engine.CreateObject("Cam").AddComponent<VirtualCamera>();
        cam.Follow = target;
        cam.FollowOffset = new Vector3(0, 10, -7);
        // Without damping a single ComputePose step must land on the final position, which lets
        // the test compare it exactly.
        cam.Damping = 0f;
        cam.MinFollowHeight = 0f;
        target.Position = new Vector3(3, -4, 2);
        var pose = cam.ComputePose(0.02f);
        // The target's height of -4 is raised to the minimum 0 before the offset is added: (3, 0,
        // 2) + (0, 10, -7) = (3, 10, -5). Following the target all the way down would give a
        // height of 6.
        Assert.Equal(new Vector3(3, 10, -5), pose.Position);
        // Forward has length one, so a Y below -0.5 means the view tilts more than 30 degrees
        // downward.
        Assert.True(pose.Forward.Y < -0.5f, "still looking down at the point where it went in");
    }
}

public sealed class GroundTests
{
    [Fact]
    public void GroundMesh_IsOneSheet_NoTwoTopFacesShareAPlace()
    {
        var mesh = Island.GroundMesh("g", 44f, [[new Vector2(0, -17), new Vector2(0, 22)]]);
        // Every upward-facing triangle of the walkable top lies at height 0 exactly once: sample cells and
        // count the up-facing triangles covering each point.
        var ups = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
            // With this order of corners the cross product has a positive Y when the triangle
            // faces up. The small threshold leaves out vertical walls and triangles without area.
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.Y > 1e-6f) ups.Add((a, b, c));
        }
        // The Y of these points is the world Z. The odd fractions matter because Inside also
        // accepts points on an edge, so a point on a shared edge would be counted for both
        // neighbours.
        foreach (var p in new[] { new Vector2(0.13f, 0.27f), new Vector2(-21.7f, 10.1f), new Vector2(15.3f, -21.9f), new Vector2(23.1f, 4.2f) })
        {
            int covering = 0;
            foreach (var (a, b, c) in ups) if (Inside(p, a, b, c)) covering++;
            // A count of 0 would be a hole in the ground, and 2 would be two sheets lying over
            // each other.
            Assert.Equal(1, covering);
        }
    }

    [Fact]
    public void GroundMesh_WalkableTopIsFlat_AndTheShelfDropsBelowTheSea()
    {
        var mesh = Island.GroundMesh("g", 44f, null);
        // The top's bounds start at the infinities so that the first matching vertex sets both. If
        // no vertex matched they would stay infinite and the checks for 0 would fail.
        float topMin = float.PositiveInfinity, topMax = float.NegativeInfinity, lowest = 0f;
        foreach (var p in mesh.Positions)
        {
            // The ground is 44 wide, so its top reaches 22 from the centre on each axis. The
            // height condition keeps deeper vertices inside that square out of the flatness check,
            // while the lowest point is taken over all vertices.
            if (MathF.Abs(p.X) <= 22f && MathF.Abs(p.Z) <= 22f && p.Y > -0.5f) { topMin = MathF.Min(topMin, p.Y); topMax = MathF.Max(topMax, p.Y); }
            lowest = MathF.Min(lowest, p.Y);
        }
        Assert.Equal(0f, topMin);
        Assert.Equal(0f, topMax);
        Assert.True(lowest < Island.SeaLevel - 0.5f);
    }

    [Fact]
    public void Paths_TurnTheGroundSandy_AndLeaveGrassAway()
    {
        var plain = Island.GroundMesh("g", 44f, null);
        var withPath = Island.GroundMesh("g", 44f, [[new Vector2(-10, 0), new Vector2(10, 0)]]);
        // Both indices are looked up in the plain mesh and then used in the mesh with a path as
        // well. That works only while a path changes colours and leaves the order of the vertices
        // alone. The second point is 8 away from the path, which runs along Z = 0.
        int onPath = Nearest(plain, new Vector3(0, 0, 0)), away = Nearest(plain, new Vector3(0, 0, 8));
        // Grass is green-dominant; sand is red-dominant.
        Assert.True(plain.Colors[onPath].G > plain.Colors[onPath].R);
        Assert.True(withPath.Colors[onPath].R > withPath.Colors[onPath].G);
        Assert.Equal(plain.Colors[away], withPath.Colors[away]);
    }

    [Fact]
    public void Decorations_StayOffPathsAndKeepClearAreas_AndHaveNoColliders()
    {
        using var engine = new Engine(EngineServices.Headless(1), propagateExceptions: true);
        engine.Scenes.Register("S", static _ => { });
        engine.Scenes.LoadNow("S");
        var root = engine.CreateObject("Island").Transform;
        // The path runs along X = 0, so a decoration's distance from it is simply the absolute
        // value of its X.
        Vector2[][] paths = [[new Vector2(0, -20), new Vector2(0, 20)]];
        (Vector2, Vector2)[] clear = [(new Vector2(8, 8), new Vector2(4, 4))];
        int placed = Island.Decorate(engine, root, Coast.Square(44f), paths, clear, seed: 3);
        // Without this the loop below would pass just as well on an island with no decorations.
        Assert.True(placed > 10);
        var decorations = root.Find("Decorations")!;
        for (int i = 0; i < decorations.ChildCount; i++)
        {
            var d = decorations.GetChild(i);
            var p = d.Position;
            Assert.True(MathF.Abs(p.X) > 1.8f, $"decoration on the path at {p}");
            // The second vector of the area is read as half its size, so around (8, 8) the
            // forbidden square runs from 4 to 12 on both axes.
            Assert.False(MathF.Abs(p.X - 8) < 4 && MathF.Abs(p.Z - 8) < 4, $"decoration in a keep-clear area at {p}");
            Assert.Null(d.SceneObject.GetComponent<Collider>());
        }
    }

    /// <summary>
    /// Returns the index of the vertex closest to the point. The comparison is strict, so the
    /// lowest index wins among equally close vertices. The mesh must have at least one vertex, or
    /// the returned 0 points at nothing.
    /// </summary>
    private static int Nearest(Mesh mesh, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < mesh.Positions.Length; i++)
            if (Vector3.DistanceSquared(mesh.Positions[i], p) < Vector3.DistanceSquared(mesh.Positions[best], p)) best = i;
        return best;
    }

    /// <summary>
    /// Tests a point against a triangle seen from above, using X and Z and ignoring height. The
    /// point is inside when it lies on the same side of all three edges; both sign patterns are
    /// accepted, so the winding does not matter. For corners (0, 0), (1, 0), (0, 1) and the point
    /// (0.25, 0.25) the edge values are 0.25, 0.5 and 0.25, so it is inside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Edge(Vector2 p, Vector3 u, Vector3 v) => (v.X - u.X) * (p.Y - u.Z) - (v.Z - u.Z) * (p.X - u.X);
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        return (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
    }
}

public sealed class SeaAndShadowTests
{
    [Fact]
    public void WaterGrid_IsFineNearTheIsland_CoarseFarOut_AndEndsAtTheRim()
    {
        // An even grid from -210 to 210 in steps of 1.25 would need 337 lines per axis. The same
        // lines serve both axes, so the vertex count is the square of their number.
        float[] lines = WaterRenderer.GridLines(210f, 35f, 1.25f);
        Assert.Equal(-210f, lines[0]);
        Assert.Equal(210f, lines[^1]);
        // Lines must strictly rise, since two equal ones would make cells without width.
        for (int i = 1; i < lines.Length; i++) Assert.True(lines[i] > lines[i - 1]);
        int mid = lines.Length / 2;
        // The ends are symmetric and the middle line is exactly 0, so the fine spacing is measured
        // at the island's centre and the coarse one at the rim.
        Assert.Equal(0f, lines[mid]);
        Assert.True(lines[mid + 1] - lines[mid] <= 1.25f);
        Assert.True(lines[^1] - lines[^2] > 10f);
        // Far fewer vertices than an even grid at the fine spacing, and fewer than the old 105 x 105.
        Assert.True(lines.Length * lines.Length < 105 * 105);
    }

    // Arena 3: its island cut by a 3 m channel across it along x (half 1.5).
    [Theory]
    [InlineData(2f, 3f, 5f, 6f, true)] // inland beside the channel: under the ground
    [InlineData(-3f, -2f, -8f, -7f, true)] // inland on the south half
    [InlineData(2f, 3f, -0.5f, 0.5f, false)] // over the channel: water
    [InlineData(2f, 3f, 1.25f, 2f, false)] // over the channel's bank: water and sand overlap
    [InlineData(12.5f, 13.5f, 5f, 6f, false)] // over the outer shore
    [InlineData(20f, 21f, 5f, 6f, false)] // open sea
    public void WaterCells_UnderTheIslandAreLeftOut_ButNotOverItsChannel(float x0, float x1, float z0, float z1, bool dry)
    {
        // The list counts from zero, so index 2 is arena 3.
        var coast = ArenaScenes.Coasts[2];
        byte At(float x, float z) => WaterRenderer.ShoreByte(coast.Distance(x, z));
        // The cell is judged by the shore bytes of its four corners. The bank case spans Z from
        // 1.25 to 2, across the channel's edge at 1.5, so its corners lie on both sides and its
        // water has to stay.
        Assert.Equal(dry, WaterRenderer.UnderDryLand(At(x0, z0), At(x1, z0), At(x0, z1), At(x1, z1)));
    }

    /// <summary>
    /// The values follow (distance + 2) * 16, held to the range of a byte: 0.5 gives 2.5 * 16 = 40,
    /// -5 would give -48 and becomes 0, and infinity becomes 255. The scale therefore tops out just
    /// under 14 metres.
    /// </summary>
    [Fact]
    public void ShoreByte_CarriesMetresFromTheShore_InSixteenthsFromMinusTwo()
    {
        Assert.Equal(0, WaterRenderer.ShoreByte(-5f));
        Assert.Equal(32, WaterRenderer.ShoreByte(0f));
        Assert.Equal(40, WaterRenderer.ShoreByte(0.5f));
        Assert.Equal(255, WaterRenderer.ShoreByte(float.PositiveInfinity));
    }

    [Fact]
    public void ShadowMatrices_MapTheFocusToTheMapCentre_AndTheSquareEdgesToItsEdges()
    {
        var sun = Vector3.Normalize(new Vector3(-0.55f, -1f, 0.35f));
        var focus = new Vector3(3f, 0f, -5f);
        var (view, projection, _) = ShadowMap.LightMatrices(sun, focus, 20f, 40f, 2048);
        // The row vector goes through the view first and the projection second. X, Y and Z are
        // then read without dividing by W, which is right for a parallel projection, where W stays
        // 1.
        Vector4 c = Vector4.Transform(new Vector4(focus, 1), view * projection);
        // Snapped to whole texels: within one texel of the centre.
        Assert.InRange(c.X, -2f / 2048, 2f / 2048);
        // Clip space runs from -1 to 1 across 2048 texels, so one texel is 2 / 2048 wide.
        Assert.InRange(c.Y, -2f / 2048, 2f / 2048);
        Assert.InRange(c.Z, -1f, 1f);
        // A point above the focus, towards the sun, is nearer the light.
        Vector4 up = Vector4.Transform(new Vector4(focus - sun * 5f, 1), view * projection);
        Assert.True(up.Z < c.Z);
    }

    [Fact]
    public void ShadowMatrices_MoveInWholeTexels_SoEdgesDoNotCrawl()
    {
        var sun = Vector3.Normalize(new Vector3(-0.55f, -1f, 0.35f));
        var (v1, p1, _) = ShadowMap.LightMatrices(sun, new Vector3(1f, 0, 1f), 20f, 40f, 1024);
        // The focus moves by only a few thousandths, so a map that followed it smoothly would
        // shift by a fraction of a texel.
        var (v2, p2, _) = ShadowMap.LightMatrices(sun, new Vector3(1.004f, 0, 1.003f), 20f, 40f, 1024);
        // The same fixed world point goes through both sets of matrices, so any difference comes
        // from the map's own movement.
        Vector4 a = Vector4.Transform(new Vector4(0, 0, 0, 1), v1 * p1), b = Vector4.Transform(new Vector4(0, 0, 0, 1), v2 * p2);
        float texel = 2f / 1024;
        float shift = (a.X - b.X) / texel;
        // A shift of 0 or 1 texels passes, while 0.2 would fail.
        Assert.Equal(MathF.Round(shift), shift, 2);
    }

    [Fact]
    public void ShadowFocus_IsWhereTheCameraLooksOnTheGround()
    {
        var camera = new WorldCamera { Position = new Vector3(0, 10, -10), Target = Vector3.Zero };
        Vector3 focus = WorldRenderer.FocusOf(camera);
        Assert.Equal(0f, focus.Y);
        // The view line from (0, 10, -10) to the origin meets the ground at Z = 0. The focus may
        // lie there or up to 4 farther ahead.
        Assert.InRange(focus.Z, 0f, 4f);
    }
}

public sealed class LabelOverPanelTests
{
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(150f, 40f, true)]
    [InlineData(205f, 10f, false)]
    [InlineData(10f, 300f, false)]
    public void ALabelTouchingAPanel_IsHeldForOverTheHud(float x, float y, bool overlaps)
    {
        // Rectangles are given as left, top, width and height, so the first panel covers 20 to 200
        // across and 20 to 220 down. The 30 x 14 label at (10, 10) reaches 40 x 24 and cuts its
        // corner; at X = 205 it starts 5 past the right edge.
        Tidehold.Desktop.Hud.HudRect[] panels = [new(20, 20, 180, 200), new(1000, 20, 120, 40)];
        Assert.Equal(overlaps, WorldLabels.Overlaps(new Tidehold.Desktop.Hud.HudRect(x, y, 30, 14), panels));
    }

    // The counters' column at the left (20..200 x 20..220), the switches at the right (1000..1120 x 20..60).
    [Theory]
    [InlineData(180f, 150f, 1280f, 26f, 0f)] // near the column's right edge: just right of it
    [InlineData(30f, 200f, 1280f, 0f, 26f)] // near its bottom: just below it
    [InlineData(1010f, 30f, 1280f, 0f, 36f)] // under the switches: just below them, the shortest way out
    public void ALabelOverAPanel_MovesJustClearOfIt(float x, float y, float screenWidth, float dx, float dy)
    {
        Tidehold.Desktop.Hud.HudRect[] panels = [new(20, 20, 180, 200), new(1000, 20, 120, 40)];
        var box = new Tidehold.Desktop.Hud.HudRect(x, y, 40, 14);
        // In each case the label ends 6 from the panel: 180 + 26 = 206 beside the edge at 200, 200
        // + 26 = 226 below 220, and 30 + 36 = 66 below 60.
        Assert.True(WorldLabels.TryClear(box, panels, screenWidth, 720f, out var shift));
        Assert.Equal(dx, shift.X, 3);
        Assert.Equal(dy, shift.Y, 3);
        var moved = new Tidehold.Desktop.Hud.HudRect(x + shift.X, y + shift.Y, 40, 14);
        Assert.False(WorldLabels.Overlaps(moved, panels));
    }

    [Fact]
    public void ALabelWithNowhereToGo_IsLeftForOverTheHud()
    {
        // A panel filling the screen's width and reaching its bottom leaves no room beside or below.
        Tidehold.Desktop.Hud.HudRect[] panels = [new(0, 0, 800, 600)];
        Assert.False(WorldLabels.TryClear(new Tidehold.Desktop.Hud.HudRect(300, 300, 40, 14), panels, 800f, 600f, out _));
    }
}
