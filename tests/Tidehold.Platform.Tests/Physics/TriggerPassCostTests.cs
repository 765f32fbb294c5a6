/*
 * Checks how many exact overlap tests the trigger pass makes per step, and that saving tests loses
 * no events. The cases are a scene at rest, one walker among many resting triggers, two shapes
 * moved in the same step, and filters changed while nothing moves. Each test changes something,
 * steps once and then reads TriggerTests or Events, which describe that step alone.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

/// <summary>The trigger pass re-tests only what moved or changed; contacts of things at rest keep their state.</summary>
public sealed class TriggerPassCostTests
{
    /// <summary>A floor with 400 small static triggers lying on it (resources) and one box walking over them.</summary>
    private static (PhysicsWorld World, List<PhysicsShape> Lying, PhysicsShape Walker) Field()
    {
        var world = new PhysicsWorld();
        world.Floor();
        var lying = new List<PhysicsShape>();
        // A 20 by 20 grid with 1 m spacing: i = 21 lands at x = -9, z = -9. Each cube's underside
        // is exactly at y = 0, so merely touching the floor counts as contact.
        for (int i = 0; i < 400; i++)
            lying.Add(world.StaticBox(new Vector3(-10 + (i % 20), 0.2f, -10 + (i / 20)), new Vector3(0.4f, 0.4f, 0.4f), trigger: true));
        // Created last, so its id comes second in every pair. Its box ends at x = -9.6 and the
        // next cube starts at -9.2, so at first it overlaps one trigger only.
        var walker = world.Body(BodyMotion.Kinematic, new Vector3(-10, 0.5f, -10), ColliderShape.Box(new Vector3(0.8f, 1, 0.8f)));
        return (world, lying, walker);
    }

    [Fact]
    public void NothingMoving_CostsNoExactTests_AndEveryContactStays()
    {
        var (world, lying, _) = Field();
        using var _w = world;
        world.Step();
        var first = world.Events();
        Assert.Equal(401, first.Length);                       // 400 on the floor, one under the walker
        Assert.All(first, e => Assert.StartsWith("Enter", e));
        world.Step();
        // No shape has moved since the first step, so its contacts must carry over without a
        // single test.
        Assert.Equal(0, world.TriggerTests);
        // Expects the same pairs in the same order, with only the phase changed.
        Assert.Equal(first.Select(e => e.Replace("Enter", "Stay")), world.Events());
    }

    [Fact]
    public void OneWalker_CostsAFewTests_AndItsContactsComeAndGo()
    {
        var (world, lying, walker) = Field();
        using var _w = world;
        world.Step();
        var touched = new HashSet<string>();
        for (int i = 1; i <= 40; i++)
        {
            // Walks 0.25 m per step along the first row, from x = -10 to 0.
            walker.Body.SetPose(new Vector3(-10 + i * 0.25f, 0.5f, -10), Quaternion.Identity);
            world.Step();
            // At least one test, because the walker moved, and at most 12, far below the 400
            // resting triggers.
            Assert.InRange(world.TriggerTests, 1, 12);
            // Pairs without the walker are lying triggers on the floor, and since neither side
            // moves they may only report Stay.
            foreach (var e in world.Events())
                if (!e.Contains($"-{walker.Id}") && !e.StartsWith($"Stay", StringComparison.Ordinal)) Assert.Fail($"{e} changed without moving");
            foreach (var e in world.Events())
                if (e.StartsWith("Enter", StringComparison.Ordinal) && e.EndsWith($"-{walker.Id}", StringComparison.Ordinal)) touched.Add(e);
        }
        // The walk enters the ten triggers at x = -9 to 0. The one at -10 was entered in the step
        // before counting began. The set keeps a pair only once.
        Assert.InRange(touched.Count, 9, 12);
        // Every lying trigger still stays on the floor.
        Assert.Equal(400, world.Events().Count(e => e.StartsWith("Stay", StringComparison.Ordinal) && !e.Contains($"-{walker.Id}")));
    }

    [Fact]
    public void TwoShapesMovingIntoEachOther_AreTestedOnce_AndMeetOnce()
    {
        using var world = new PhysicsWorld();
        var a = world.Body(BodyMotion.Kinematic, new Vector3(0, 5, 0), ColliderShape.Box(new Vector3(1, 1, 1)), trigger: true);
        var b = world.Body(BodyMotion.Kinematic, new Vector3(3, 5, 0), ColliderShape.Box(new Vector3(1, 1, 1)));
        world.Step();
        // The boxes end up 0.4 m apart and are 1 m wide, so they overlap. Both moved, so the pair
        // can be found from either side and must still be tested once.
        a.Body.SetPose(new Vector3(0.2f, 5, 0), Quaternion.Identity);
        b.Body.SetPose(new Vector3(0.6f, 5, 0), Quaternion.Identity);
        world.Step();
        Assert.Equal(1, world.TriggerTests);
        Assert.Single(world.Events(), e => e.StartsWith("Enter", StringComparison.Ordinal));
    }

    [Fact]
    public void FilterChanges_EndAndRestoreContacts_OfThingsAtRest()
    {
        using var world = new PhysicsWorld();
        // The zone is created first, then the crate, then the post, which fixes the order of the
        // expected events. Crate and post overlap too, but neither is a trigger, so that pair
        // stays silent.
        var zone = world.StaticBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: 3, trigger: true);
        var crate = world.Body(BodyMotion.Static, new Vector3(0, 1, 0), ColliderShape.Box(Vector3.One), layer: 6);
        var post = world.Body(BodyMotion.Static, new Vector3(0.5f, 1, 0), ColliderShape.Box(Vector3.One));
        string withCrate = PhysicsTestWorld.Pair(zone, crate), withPost = PhysicsTestWorld.Pair(zone, post);
        world.Step();
        Assert.Equal([$"Enter {withCrate}", $"Enter {withPost}"], world.Events());

        // No shape moves from here on; the filter alone has to end the crate's contact on the next
        // step.
        world.IgnoreLayerCollision(3, 6);
        world.Step();
        Assert.Equal([$"Exit {withCrate}", $"Stay {withPost}"], world.Events());
        // Lifting the rule starts a new contact, so the crate reports Enter and not Stay.
        world.IgnoreLayerCollision(3, 6, ignore: false);
        world.Step();
        Assert.Equal([$"Enter {withCrate}", $"Stay {withPost}"], world.Events());

        world.IgnoreCollision(zone, post);
        world.Step();
        Assert.Equal([$"Stay {withCrate}", $"Exit {withPost}"], world.Events());

        // Three changes take effect in one step. The post's own pair rule is lifted, but its new
        // layer 6 is now ignored by the zone's layer 3. It had already exited, so it reports
        // nothing, and only the crate exits.
        world.SetLayer(post, 6);
        world.IgnoreCollision(zone, post, ignore: false);
        world.IgnoreLayerCollision(3, 6);
        world.Step();
        Assert.Equal([$"Exit {withCrate}"], world.Events());
    }
}
