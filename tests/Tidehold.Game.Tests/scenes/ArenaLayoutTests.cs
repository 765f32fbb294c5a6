/*
 * Checks the coast geometry and the three arenas built on it. The first class works on small
 * hand-made coasts, with no engine. The second reads the static layout tables and, where it needs
 * spawners or colliders, loads the real scene headless through the nested helper, which each such
 * test disposes at its end. Loading goes through game-wide statics, so that class joins the shared
 * collection, whose tests xUnit does not run in parallel.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

public sealed class CoastTests
{
    /// <summary>
    /// The distance is signed: negative on land, positive at sea. The square's sides lie 5 m from
    /// its centre, so (8, 9) is 3 m and 4 m past a corner, which gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(4f, 1f, -1f)]
    [InlineData(7f, 0f, 2f)]
    [InlineData(8f, 9f, 5f)] // beyond a corner: the distance to the corner
    public void ASquare_MeasuresFromItsSides(float x, float z, float expected)
    {
        var coast = Coast.Square(10f);
        Assert.Equal(expected, coast.TrueDistance(x, z), 3);
        Assert.Equal(5f, coast.Extent);
    }

    [Fact]
    public void OverlappingPieces_MeasureFromTheUnionsShore_NotFromASideInsideTheLand()
    {
        // Two 10 m squares side by side overlapping by 2 m: the seam at x = 4..6 lies deep inside the land.
        var coast = new Coast([new(new(0f, 0f), new(5f, 5f)), new(new(8f, 0f), new(5f, 5f))]);
        // The squares cover x = -5..5 and 3..13. At (6, 0) the first square's side is only 1 m
        // away but lies inside the second, so the nearest true shore is z = 5 or -5.
        Assert.Equal(-5f, coast.TrueDistance(4f, 0f), 3);
        Assert.Equal(-5f, coast.TrueDistance(6f, 0f), 3);
        Assert.Equal(1f, coast.TrueDistance(4f, 6f), 3);
        // Extent is measured from the origin, not from the middle of the land: 8 + 5 = 13.
        Assert.Equal(13f, coast.Extent);
        var way = coast.Outward(12f, 0f);
        Assert.True(way.X > 0.99f, $"out to the east shore, not {way}");
    }

    [Fact]
    public void ATurnedPiece_IsTurnedTheWayItsColliderIs()
    {
        // A 10 x 2 m strip turned by 90°: it runs along z.
        var coast = new Coast([new(Vector2.Zero, new(5f, 1f), 90f)]);
        Assert.True(coast.OnLand(0f, 4f));
        Assert.False(coast.OnLand(4f, 0f));
        // Corner returns a 2D point whose Y is the world's z. Comparing it with the quaternion's
        // result pins the direction of the turn, which the two land checks above cannot tell from
        // a turn of -90°.
        var corner = new Coast.Piece(Vector2.Zero, new(5f, 1f), 90f).Corner(5f, 0f);
        var viaTransform = Vector3.Transform(new Vector3(5f, 0f, 0f), Quat.Euler(0f, 90f, 0f));
        Assert.Equal(viaTransform.X, corner.X, 3);
        Assert.Equal(viaTransform.Z, corner.Y, 3);
    }
}

/// <summary>What the game relies on in every arena's layout, whatever its coast looks like.</summary>
[Collection(GameStatics.Name)]
public sealed class ArenaLayoutTests
{
    public static TheoryData<int> Arenas => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Arenas))]
    public void TheLanding_TheWayHome_TheChestAndTheJettyFoot_AreOnLand(int number)
    {
        // Arenas are numbered from 1, the layout tables from 0.
        var coast = ArenaScenes.Coasts[number - 1];
        foreach (var p in new[] { ArenaScenes.SpawnPoint, ArenaScenes.Landing, ArenaScenes.TeleportPosition, ArenaScenes.ChestPosition })
            Assert.True(coast.OnLand(p.X, p.Z, 1f), $"arena {number}: {p} is {coast.TrueDistance(p.X, p.Z)} m from the shore");
        // The jetty starts at the straight south shore.
        Assert.InRange(coast.TrueDistance(0f, -13f), -0.05f, 0.05f);
        Assert.InRange(coast.TrueDistance(ArenaScenes.BoatMooring.X, ArenaScenes.BoatMooring.Z), 4f, float.PositiveInfinity);
        Assert.InRange(coast.Extent, 11f, 15f);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Obstacles_StandWellInsideTheShore_AndOutOfTheSpawnPoints(int number)
    {
        var coast = ArenaScenes.Coasts[number - 1];
        using var run = new ArenaScene(number);
        var spawners = new List<EnemySpawner>();
        run.Engine.FindAll(spawners);
        // With no spawners found, the loops below would pass without checking anything.
        Assert.True(spawners.Count >= 3, "spawn points spread round the arena");
        foreach (var s in spawners)
        {
            var c = s.Transform.Position;
            for (int corner = 0; corner < 4; corner++)
            {
                // The corners run (-, -), (+, -), (-, +), (+, +): the parity of the index picks
                // the x side, its upper half the z side.
                float x = c.X + (corner % 2 == 0 ? -1 : 1) * s.spawnRadius, z = c.Z + (corner < 2 ? -1 : 1) * s.spawnRadius;
                Assert.True(coast.OnLand(x, z, 0.6f), $"arena {number}: {s.Name}'s square reaches ({x}, {z}), {coast.TrueDistance(x, z)} m from the shore");
            }
        }
        foreach (var (kind, at, _, scale) in ArenaScenery.Obstacles[number - 1])
        {
            Assert.True(coast.OnLand(at.X, at.Y, 1.2f), $"arena {number}: {kind} at {at} is {coast.TrueDistance(at.X, at.Y)} m from the shore");
            // Half the collider's scaled X size, used on both axes below; the obstacle's turn is
            // left out.
            float reach = ArenaScenery.ColliderOf(kind).X * scale / 2f;
            foreach (var s in spawners)
            {
                var c = s.Transform.Position;
                // Two squares overlap only when they do so on both axes. With a spawnRadius of 2
                // and a reach of 0.5, an obstacle 2.6 m off along x alone is already clear.
                bool inside = MathF.Abs(at.X - c.X) < s.spawnRadius + reach && MathF.Abs(at.Y - c.Z) < s.spawnRadius + reach;
                Assert.False(inside, $"arena {number}: {kind} at {at} stands in {s.Name}'s square");
            }
            foreach (var p in new[] { ArenaScenes.Landing, ArenaScenes.TeleportPosition, ArenaScenes.ChestPosition, ArenaScenes.SpawnPoint })
                Assert.True(Vector2.Distance(at, new Vector2(p.X, p.Z)) > 2.5f, $"arena {number}: {kind} at {at} crowds {p}");
        }
    }

    /// <summary>Rays down from above meet ground wherever the coast is land and the water wherever it is not: what
    /// navigation and the enemies' look below rely on, and the water catches whatever goes over any shore.</summary>
    [Theory]
    [MemberData(nameof(Arenas))]
    public void TheGround_FollowsTheCoast_AndTheWaterLiesBeyondIt(int number)
    {
        var coast = ArenaScenes.Coasts[number - 1];
        using var run = new ArenaScene(number);
        int land = 0, sea = 0;
        // The grid goes out to 16 m, past the largest Extent allowed above, so it samples water
        // beyond every side.
        for (float z = -16f; z <= 16f; z += 0.7f)
        {
            for (float x = -16f; x <= 16f; x += 0.7f)
            {
                float d = coast.TrueDistance(x, z);
                // This close to the shore a ray may meet either surface, so the sample decides
                // nothing.
                if (MathF.Abs(d) < 0.2f) continue;
                // Arena 3's bridges span the channel.
                if (number == 3 && MathF.Abs(MathF.Abs(x) - ArenaScenes.BridgeX) < ArenaScenes.BridgeWidth / 2f + 0.1f && MathF.Abs(z) < 3f) continue;
                Assert.True(run.Engine.Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out var hit, 30f), $"nothing under ({x}, {z})");
                // Scenery stands on the ground; what matters is ground or water.
                bool water = hit.Collider.Tag == "Water";
                // Reads as water == (d > 0), so it fails both for water under land and for ground
                // out at sea.
                Assert.True(water == d > 0f, $"arena {number}: at ({x}, {z}), {d} m from the shore, the ray met {hit.Collider.Name}");
                if (water) sea++;
                else land++;
            }
        }
        // Keeps the test from passing on a grid that was nearly all skipped or all of one kind.
        Assert.True(land > 400 && sea > 600, $"{land} samples of land, {sea} of sea");
        if (number == 3)
            foreach (float x in new[] { -11f, -3f, 0f, 3f, 11f })
                Assert.True(coast.TrueDistance(x, 0f) > 1.4f, $"arena 3's channel is water at x = {x}");
    }

    private sealed class ArenaScene : IDisposable
    {
        public ArenaScene(int number)
        {
            GameWorld.ResetStatics();
            // An exception thrown inside the engine reaches the test instead of being swallowed.
            Engine = new Engine(EngineServices.Headless(1), propagateExceptions: true);
            GameScenes.Register(Engine);
            Engine.Scenes.LoadNow(ArenaScenes.Names[number - 1]);
            // Two steps of 0.02 s run before any test searches the scene or casts rays in it.
            new HeadlessRunner(Engine, 1 / 50.0).Frames(2);
        }

        public Engine Engine { get; }

        public void Dispose()
        {
            // The engine goes first, while the statics its objects may use are still set; the
            // reset then leaves nothing for the next test.
            Engine.Dispose();
            GameWorld.ResetStatics();
        }
    }
}
