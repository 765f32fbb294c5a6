/*
 * Sails the boat between the base and the arenas in a headless GameRun and checks the hull's path,
 * the foam, the passenger figure and the home key. Each test seeds a save folder first, because
 * GameRun opens its save store on that folder, then walks the character to a pad and waits for the
 * ride to start and end. The jetty check flattens hull and jetty to four-cornered outlines on the
 * ground plane and looks for a line that separates them.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>The boat's ways in and out of every scene, sailed in the real scenes frame by frame: its hull never passes
/// through a jetty.</summary>
[Collection(GameStatics.Name)]
public sealed class BoatPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each its own save folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-boat-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method's own using has disposed the run, so the save store is closed
    /// before its folder is deleted. The Exists check covers a test that failed before anything was
    /// written.
    /// </summary>
    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void OutToEachArenaAndHome_TheHullNeverCrossesAJetty()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var boat = run.Engine.FindFirst<Boat>()!;
        // Measured once in the boat's own space; Sail places it anew with the boat's transform on
        // each frame.
        var hull = Footprint(boat.SceneObject, "Boat", maxHeight: 0.7f);
        var crossings = new List<string>();
        for (int level = 1; level <= 3; level++)
        {
            // Set by hand, so no fight has to be won to move on: level 1 must land in Names[0],
            // level 3 in Names[2].
            run.Gm.arenaLevel = level;
            Sail(run, boat, hull, run.Root("TeleportFromBase").GetComponent<Teleport>()!, crossings);
            Assert.Equal(ArenaScenes.Names[level - 1], run.Scene);
            var home = run.Root("TeleportHome");
            // No battle is won here, so the test switches the home pad on itself.
            home.SetActive(true);
            Sail(run, boat, hull, home.GetComponent<Teleport>()!, crossings);
            Assert.Equal(GameScenes.Main, run.Scene);
        }
        // Crossings are gathered over all six rides and judged at the end, so one failure lists up
        // to eight of them.
        Assert.True(crossings.Count == 0, string.Join("\n", crossings.Take(8)));
    }

    [Fact]
    public void TheWake_StreamsWhileTheBoatSails_AndDiesAwayOnceItIsMoored()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var boat = run.Engine.FindFirst<Boat>()!;
        var wake = boat.GetComponent<Wake>()!;
        // Counts the live foam of all emitters afresh at each call.
        int Foam() => wake.emitters.Sum(e => e.Count);
        Assert.NotEmpty(wake.emitters);
        run.Runner.Seconds(1);
        Assert.Equal(0, Foam());

        run.WalkTo(run.Root("TeleportFromBase").Transform.Position, reach: 0.3f);
        run.Stand(() => boat.IsTravelling, 400, "the boat never left");
        // The scene changes during the ride, so foam seen in the base counts as leaving and foam
        // in any other scene as arriving. The peak is kept because the count rises and falls.
        int leaving = 0, arriving = 0;
        run.Runner.Until(() =>
        {
            if (run.Scene == GameScenes.Main) leaving = Math.Max(leaving, Foam());
            else arriving = Math.Max(arriving, Foam());
            return !boat.IsTravelling;
        }, 600, () => "the boat never landed");
        Assert.True(leaving > 20, $"{leaving} bits of foam behind the boat leaving");
        Assert.True(arriving > 20, $"{arriving} bits of foam behind the boat coming in");

        // The last foam lives out its life on the water.
        run.Runner.Seconds(wake.emitters.Max(e => e.Lifetime) + 0.5);
        // The wait is the longest emitter lifetime plus half a second, so even a bit born in the
        // ride's last frame has had time to go.
        Assert.Equal(0, Foam());
        Assert.All(wake.emitters, e => Assert.False(e.IsEmitting));
    }

    /// <summary>The likeness on the bench stands in for the character for the ride and goes in the very frame the
    /// character steps ashore, never shown beside it.</summary>
    [Fact]
    public void ThePassenger_RidesInTheCharactersPlace_AndGoesAsItStepsAshore()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var boat = run.Engine.FindFirst<Boat>()!;
        var figure = boat.GetComponent<BoatPassenger>()!.figure!;
        run.WalkTo(run.Root("TeleportFromBase").Transform.Position, reach: 0.3f);
        int riding = 0;
        // Latches once the boat sets off. Without it the wait would end at the first check, when
        // the boat is still moored and not travelling.
        bool aboard = false;
        run.Runner.Until(() =>
        {
            if (figure.ActiveInHierarchy) riding++;
            aboard |= boat.IsTravelling;
            return aboard && !boat.IsTravelling;
        }, 1200, () => "the boat never landed");
        Assert.True(riding > 100, $"the likeness rode {riding} frames");
        // No frame is run after the wait ends, so these checks see the very frame in which the
        // ride stopped.
        Assert.True(run.Player.SceneObject.ActiveInHierarchy);
        Assert.False(figure.ActiveInHierarchy, "the likeness still on the bench beside the character ashore");
    }

    [Fact]
    public void TheHomeKey_SailsHomeFromAnArenaMidFight_AndDoesNothingInTheBase()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var boat = run.Engine.FindFirst<Boat>()!;
        // In the base the key must leave the boat moored; the same press and two frames in the
        // arena below must start a ride.
        run.Input.Press(Key.H);
        run.Runner.Frames(2);
        Assert.False(boat.IsTravelling);

        run.WalkTo(run.Root("TeleportFromBase").Transform.Position, reach: 0.3f);
        run.Stand(() => boat.IsTravelling, 400, "the boat never left");
        run.Stand(() => !boat.IsTravelling, 600, "the boat never landed");
        Assert.Equal(ArenaScenes.Arena1, run.Scene);
        run.Input.Press(Key.H);
        run.Runner.Frames(2);
        Assert.True(boat.IsTravelling);
        run.Stand(() => !boat.IsTravelling, 600, "the boat never landed");
        Assert.Equal(GameScenes.Main, run.Scene);
    }

    /// <summary>Boards at <paramref name="pad"/> and rides until ashore, noting every frame the hull overlaps a jetty.</summary>
    private static void Sail(GameRun run, Boat boat, Vector3[] hull, Teleport pad, List<string> crossings)
    {
        run.WalkTo(pad.Transform.Position, reach: 0.3f);
        // The departure has to be seen first, or the wait below would take the moored boat for a
        // landed one.
        run.Stand(() => boat.IsTravelling, 400, "the boat never left");
        run.Runner.Until(() =>
        {
            var shape = World(boat.Transform, hull);
            foreach (var root in run.Engine.Scenes.ActiveScene.RootObjects)
            {
                // Jetties are looked up every frame because the active scene changes under way.
                if (!root.Name.StartsWith("Dock", StringComparison.Ordinal)) continue;
                var dock = World(root.Transform, Footprint(root, "Dock", maxHeight: 1f));
                if (Overlap(shape, dock))
                    crossings.Add($"{run.Scene}: hull at {boat.Transform.Position} turned {boat.Transform.Rotation} crosses the jetty at {root.Transform.Position}");
            }
            // Asked after the overlap check, so the frame of landing is tested too.
            return !boat.IsTravelling;
        }, 600, () => "the boat never landed");
    }

    /// <summary>The corners, in the object's own space, of the flat box round the named mesh's vertices below
    /// <paramref name="maxHeight"/> (the hull without its mast and sail; a jetty with its posts).</summary>
    private static Vector3[] Footprint(SceneObject root, string meshName, float maxHeight)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var renderer = renderers.First(r => r.Mesh != null && r.Mesh.Name == meshName);
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var p in renderer.Mesh!.Positions)
        {
            // The height is compared in the mesh's own space, before any transform.
            if (p.Y > maxHeight) continue;
            // Goes from mesh to world to root space, so a child's offset, turn and scale are
            // included.
            var q = root.Transform.InverseTransformPoint(renderer.Transform.TransformPoint(p));
            (x0, x1, z0, z1) = (MathF.Min(x0, q.X), MathF.Max(x1, q.X), MathF.Min(z0, q.Z), MathF.Max(z1, q.Z));
        }
        // The corners run in order round the box, since Separates joins neighbours into edges.
        return [new(x0, 0f, z0), new(x1, 0f, z0), new(x1, 0f, z1), new(x0, 0f, z1)];
    }

    /// <summary>
    /// Drops the height: the Y of each result holds the world's Z.
    /// </summary>
    private static Vector2[] World(Transform t, Vector3[] corners)
    {
        var world = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var p = t.TransformPoint(corners[i]);
            world[i] = new Vector2(p.X, p.Z);
        }
        return world;
    }

    /// <summary>Whether two convex outlines overlap: no side of either separates them.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b) => !Separates(a, b) && !Separates(b, a);

    /// <summary>
    /// Tries only the sides of the first outline, so Overlap calls it both ways round.
    /// </summary>
    private static bool Separates(Vector2[] edges, Vector2[] other)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[(i + 1) % edges.Length] - edges[i];
            // Square to the edge and left unnormalised, as its length scales both ranges alike.
            var axis = new Vector2(-e.Y, e.X);
            float min = float.MaxValue, max = float.MinValue, omin = float.MaxValue, omax = float.MinValue;
            foreach (var p in edges) (min, max) = (MathF.Min(min, Vector2.Dot(p, axis)), MathF.Max(max, Vector2.Dot(p, axis)));
            foreach (var p in other) (omin, omax) = (MathF.Min(omin, Vector2.Dot(p, axis)), MathF.Max(omax, Vector2.Dot(p, axis)));
            // Touching counts as apart: boxes over x 0 to 2 and 2 to 4 on axis (-2, 0) give -4 to
            // 0 and -8 to -4, which meet only at -4.
            if (max <= omin || omax <= min) return true;
        }
        return false;
    }
}
