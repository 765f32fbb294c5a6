/*
 * Checks the life of a trigger contact in a PhysicsWorld: Enter on the first step of an overlap,
 * Stay on each later one, and a single Exit after it ends. The tests cover different collider
 * kinds, sleep, removal, ignored layers, resizing and a trigger carried by a moving body. They
 * change poses, shapes or colliders between steps and compare the events of the latest step. Ids
 * grow with creation order and the lower one comes first, so tests that write a pair by hand rely
 * on which shape they created first.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

public class TriggerTests
{
    public enum OtherKind { Static, Kinematic, Dynamic, Character }

    /// <summary>
    /// The shape varies with the kind, so one theory covers box, sphere and capsules. Gravity is
    /// off for the dynamic body so that only SetPose moves it; the last arm serves Character, whose
    /// shape belongs to a KinematicCapsule.
    /// </summary>
    private static PhysicsShape MakeOther(PhysicsWorld world, OtherKind kind, Vector3 at) => kind switch
    {
        OtherKind.Static => world.Body(BodyMotion.Static, at, ColliderShape.Box(Vector3.One)),
        OtherKind.Kinematic => world.Body(BodyMotion.Kinematic, at, ColliderShape.Sphere(0.5f)),
        OtherKind.Dynamic => world.Body(BodyMotion.Dynamic, at, ColliderShape.Capsule(0.3f, 1.2f), gravity: false),
        _ => new KinematicCapsule(world, at, 0).Shape,
    };

    [Theory]
    [InlineData(OtherKind.Static)]
    [InlineData(OtherKind.Kinematic)]
    [InlineData(OtherKind.Dynamic)]
    [InlineData(OtherKind.Character)]
    public void TriggerReportsEnterStayExit_ForEveryKindOfCollider(OtherKind kind)
    {
        using var world = new PhysicsWorld();
        // Covers x = -1 to 1 and y = 0 to 2, so the other shape is well outside at x = 10 and
        // inside at x = 0.
        var trigger = world.StaticBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var other = MakeOther(world, kind, new Vector3(10, 1, 0));
        string pair = $"{trigger.Id}-{other.Id}";

        world.Step();
        Assert.Empty(world.TriggerEvents);

        other.Body.SetPose(new Vector3(0, 1, 0), Quaternion.Identity);
        world.Step();
        Assert.Equal([$"Enter {pair}"], world.Events());
        world.Step();
        Assert.Equal([$"Stay {pair}"], world.Events());

        other.Body.SetPose(new Vector3(10, 1, 0), Quaternion.Identity);
        world.Step();
        Assert.Equal([$"Exit {pair}"], world.Events());
        // Exit is reported once, and the step after it must be silent.
        world.Step();
        Assert.Empty(world.TriggerEvents);
    }

    [Fact]
    public void SleepingBodyInsideTrigger_KeepsStaying()
    {
        using var world = new PhysicsWorld();
        world.Floor();
        var trigger = world.StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var crate = world.Body(BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), ColliderShape.Box(Vector3.One));
        world.Step();
        // Looks for one pair instead of comparing the whole list, because the floor's top also
        // touches the trigger's underside at y = 0.
        Assert.Contains($"Enter {trigger.Id}-{crate.Id}", world.Events());
        for (int i = 0; i < 200; i++)
        {
            world.Step();
            Assert.Contains($"Stay {trigger.Id}-{crate.Id}", world.Events());
        }
        // Proves that the crate really went to sleep during the loop; otherwise the Stay checks
        // would say nothing about sleeping bodies.
        Assert.False(crate.Body.Rigid.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovingEitherSide_ExitsOnTheNextStep_WithoutTouchingJitter(bool removeTrigger)
    {
        using var world = new PhysicsWorld();
        var trigger = world.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var other = world.Body(BodyMotion.Dynamic, Vector3.Zero, ColliderShape.Sphere(0.5f), gravity: false);
        // Two steps take the contact past Enter into Stay, so the removal ends an established
        // contact.
        world.Run(2);

        var removed = removeTrigger ? trigger : other;
        // The two sides leave in different ways: the trigger loses only its collider, while the
        // other shape goes when its whole body is destroyed.
        if (removeTrigger) world.RemoveCollider(trigger);
        else world.DestroyBody(other.Body);
        // The shape is out of the world at once, but its Exit waits for the next step, which still
        // needs the id of the removed shape.
        Assert.False(removed.InWorld);
        Assert.Null(removed.Host);

        world.Step();
        Assert.Equal([$"Exit {trigger.Id}-{other.Id}"], world.Events());
        world.Step();
        Assert.Empty(world.TriggerEvents);
    }

    [Fact]
    public void RemovedAndAddedBackInOneFrame_ExitsThenEntersAgain()
    {
        using var world = new PhysicsWorld();
        var trigger = world.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var body = world.CreateBody(BodyMotion.Kinematic, Vector3.Zero, Quaternion.Identity);
        // A fixed id lets the second collider reuse it. The world must then tell old and new apart
        // by instance, or the swap would look like an unbroken Stay.
        var first = world.AddCollider(body, ColliderShape.Sphere(0.5f), 0, false, id: 100);
        world.Run(2);

        world.RemoveCollider(first);
        var again = world.AddCollider(body, ColliderShape.Sphere(0.5f), 0, false, id: 100);
        world.Step();
        // Both events carry the same pair of ids, and the Exit of the old contact must come before
        // the Enter of the new one.
        Assert.Equal([$"Exit {trigger.Id}-100", $"Enter {trigger.Id}-100"], world.Events());
        // The Exit refers to the removed shape and the Enter to its replacement, so a receiver can
        // tell them apart despite the shared id.
        Assert.False(world.TriggerEvents[0].B.InWorld);
        Assert.Same(again, world.TriggerEvents[1].B);
    }

    [Fact]
    public void ManyContacts_ComeOutSortedByColliderId()
    {
        using var world = new PhysicsWorld();
        // Created far apart and moved in out of order, so tree order differs from id order.
        var others = new PhysicsShape[6];
        for (int i = 0; i < others.Length; i++) others[i] = world.Body(BodyMotion.Kinematic, new Vector3(50 + i * 7, 0, 0), ColliderShape.Sphere(0.2f));
        var triggerA = world.StaticBox(Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        var triggerB = world.Body(BodyMotion.Static, new Vector3(0.5f, 0, 0), ColliderShape.Sphere(1.5f), trigger: true);
        // Puts the spheres at x = -1.2 to 1.05, all inside the first trigger, in a shuffled order
        // so that sorting by time of movement would show up.
        foreach (int i in new[] { 4, 1, 5, 0, 3, 2 }) others[i].Body.SetPose(new Vector3(-1.2f + 0.45f * i, 0, 0), Quaternion.Identity);

        world.Step();
        var events = world.TriggerEvents;
        for (int i = 1; i < events.Count; i++)
        {
            var (a, b) = (events[i - 1], events[i]);
            // Sorted by the first id, then by the second, as in 1-7, 1-8, 2-7. The comparison is
            // strict, so a pair listed twice would fail as well.
            Assert.True(a.A.Id < b.A.Id || (a.A.Id == b.A.Id && a.B.Id < b.B.Id), $"{a} before {b}");
        }
        // The two triggers overlap each other: one pair, reported once.
        Assert.Single(events, e => e.A.IsTrigger && e.B.IsTrigger);
        Assert.Contains($"Enter {triggerA.Id}-{triggerB.Id}", world.Events());
    }

    [Fact]
    public void IgnoredLayers_RaiseNoTriggerEvents()
    {
        using var world = new PhysicsWorld();
        // Both spheres sit in the same place inside the trigger; only their layers differ, so the
        // filter alone decides which one is reported.
        world.IgnoreLayerCollision(3, 6);
        world.StaticBox(Vector3.Zero, new Vector3(2, 2, 2), layer: 3, trigger: true);
        world.Body(BodyMotion.Kinematic, Vector3.Zero, ColliderShape.Sphere(0.5f), layer: 6);
        var seen = world.Body(BodyMotion.Kinematic, Vector3.Zero, ColliderShape.Sphere(0.5f), layer: 7);
        world.Step();
        Assert.Single(world.TriggerEvents);
        Assert.Same(seen, world.TriggerEvents[0].B);
    }

    [Fact]
    public void GrowingSphereTrigger_ReachesFarCollidersAndLetsThemGoWhenShrunk()
    {
        using var world = new PhysicsWorld();
        var bag = world.Body(BodyMotion.Kinematic, Vector3.Zero, ColliderShape.Sphere(2f), trigger: true);
        var near = world.Body(BodyMotion.Static, new Vector3(1, 0, 0), ColliderShape.Sphere(0.2f));
        var far = world.Body(BodyMotion.Static, new Vector3(60, 0, 0), ColliderShape.Sphere(0.2f));
        world.Step();
        // Radius 2 covers the shape at x = 1 but not the one at x = 60.
        Assert.Equal([$"Enter {PhysicsTestWorld.Pair(near, bag)}"], world.Events());

        // The body stays where it is, so the change of shape alone must make the world look for
        // contacts again, out to 100 m.
        world.SetShape(bag, ColliderShape.Sphere(100f));
        world.Step();
        Assert.Equal([$"Stay {PhysicsTestWorld.Pair(near, bag)}", $"Enter {PhysicsTestWorld.Pair(far, bag)}"], world.Events());

        // Shrinking must end the far contact and keep the near one without a new Enter.
        world.SetShape(bag, ColliderShape.Sphere(2f));
        world.Step();
        Assert.Equal([$"Stay {PhysicsTestWorld.Pair(near, bag)}", $"Exit {PhysicsTestWorld.Pair(far, bag)}"], world.Events());
    }

    [Fact]
    public void TriggerOnMovingDynamicBody_FollowsIt()
    {
        using var world = new PhysicsWorld();
        // Built by hand because this body carries two colliders: a small solid sphere and a larger
        // trigger around it.
        var body = world.CreateBody(BodyMotion.Dynamic, Vector3.Zero, Quaternion.Identity);
        body.UseGravity = false;
        world.AddCollider(body, ColliderShape.Sphere(0.25f), 0, false);
        var pickup = world.AddCollider(body, ColliderShape.Sphere(1f), 0, true);
        var post = world.Body(BodyMotion.Static, new Vector3(5, 0, 0), ColliderShape.Box(new Vector3(0.2f, 4, 4)));
        body.Velocity = new Vector3(2, 0, 0);
        int enteredAt = -1;
        // Stops at the first Enter. If none comes within 150 steps, enteredAt stays -1 and the
        // range check fails.
        for (int i = 0; i < 150 && enteredAt < 0; i++)
        {
            world.Step();
            if (world.Events().Contains($"Enter {PhysicsTestWorld.Pair(pickup, post)}")) enteredAt = i;
        }
        // Contact once the 1 m pickup sphere reaches the post's face at x = 4.9: about 1.95 s at 2 m/s.
        Assert.InRange(enteredAt, 94, 100);
        // The mass must still be 1 after two colliders have been added to the body.
        Assert.InRange(body.Mass, 0.999f, 1.001f);
    }
}
