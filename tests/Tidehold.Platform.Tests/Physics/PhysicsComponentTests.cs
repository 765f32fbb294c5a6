/*
 * Exercises colliders, rigidbodies, triggers and queries through a running engine. Tests build
 * objects, run a frame so that they take part, change something, and then read either a query or
 * the logs kept by TriggerProbe and DestroyOnEnter. Two timings matter: trigger calls are read
 * after a frame has run, whereas queries already reflect a hidden or destroyed object before the
 * next one. Where a log is compared as a whole list, a missing, repeated or misordered call fails.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Physics;

/// <summary>Records every trigger call it hears as "Phase other-object-name".</summary>
internal sealed class TriggerProbe : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public List<string> Log { get; } = [];
    public void OnTriggerEnter(Collider other) => Log.Add($"Enter {other.Name}");
    public void OnTriggerStay(Collider other) => Log.Add($"Stay {other.Name}");
    public void OnTriggerExit(Collider other) => Log.Add($"Exit {other.Name}");
}

public class PhysicsComponentTests
{
    [Fact]
    public void TriggerContacts_ReachBothObjects_AndTheRigidbodysObject()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var water = PhysicsTestEngine.Box(engine, "Water", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var waterProbe = water.AddComponent<TriggerProbe>();
        var enemy = engine.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(10, 0, 0);
        // The enemy has a body but no collider of its own. The Hips box parented to it belongs to
        // that body, and through it the enemy hears the contact as well.
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        var enemyProbe = enemy.AddComponent<TriggerProbe>();
        var hips = PhysicsTestEngine.Box(engine, "Hips", new Vector3(10, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: enemy.Transform);
        var hipsProbe = hips.AddComponent<TriggerProbe>();

        // Nothing overlaps while the enemy is at x = 10. Moving it to the origin carries Hips into
        // the water, so the second frame gives the enter and the third the stay.
        run.Frame();
        enemy.Transform.Position = Vector3.Zero;
        run.Frame();
        run.Frame();
        Assert.Equal(["Enter Hips", "Stay Hips"], waterProbe.Log);
        Assert.Equal(["Enter Water", "Stay Water"], hipsProbe.Log);
        Assert.Equal(["Enter Water", "Stay Water"], enemyProbe.Log);
    }

    [Fact]
    public void HiddenOrDisabled_HearNothing_AndTheOtherSideSeesThemLeave()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var pad = PhysicsTestEngine.Box(engine, "Pad", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var padProbe = pad.AddComponent<TriggerProbe>();
        var a = PhysicsTestEngine.Box(engine, "A", Vector3.Zero, Vector3.One);
        var aProbe = a.AddComponent<TriggerProbe>();
        var b = PhysicsTestEngine.Box(engine, "B", new Vector3(1, 0, 0), Vector3.One);
        var bProbe = b.AddComponent<TriggerProbe>();
        var c = PhysicsTestEngine.Box(engine, "C", new Vector3(-1, 0, 0), Vector3.One);
        run.Frame();
        // The pad reaches 2 to each side, so the unit boxes at -1, 0 and 1 are all on it. The
        // enters come in the order in which the boxes were made.
        Assert.Equal(["Enter A", "Enter B", "Enter C"], padProbe.Log);

        padProbe.Log.Clear();
        aProbe.Log.Clear();
        bProbe.Log.Clear();
        a.SetActive(false);                              // hidden
        b.GetComponent<BoxCollider>()!.Enabled = false;  // collider switched off
        // B's object stays active with its collider off, so its probe is switched off as well to
        // show that a disabled component hears no exit.
        bProbe.Enabled = false;
        engine.Destroy(c);                               // destroyed
        // Asked before any frame has run, so A must be gone already. B and C begin 0.5 from the
        // centre, beyond the query's 0.4 radius, and do not bear on this check.
        Assert.Empty(ResultsAround(engine));
        run.Frame();
        // The pad still hears one exit for each box, and the name of the destroyed C must remain
        // readable at that point.
        Assert.Equal(["Exit A", "Exit B", "Exit C"], padProbe.Log);
        Assert.Empty(aProbe.Log);
        Assert.Empty(bProbe.Log);

        padProbe.Log.Clear();
        // A further frame must not repeat the exits.
        run.Frame();
        Assert.Empty(padProbe.Log);
    }

    /// <summary>
    /// The pad covers the same spot, so triggers are ignored to keep it out of the results.
    /// </summary>
    private static List<Collider> ResultsAround(Engine engine)
    {
        var results = new List<Collider>();
        engine.Physics.OverlapSphere(Vector3.Zero, 0.4f, PhysicsSystem.AllLayers, results, QueryTriggerInteraction.Ignore);
        return results;
    }

    [Fact]
    public void TemplateColliders_NeverEnterTheWorld_TheirCopiesDo()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var template = engine.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        // The template gets a frame too; otherwise its absence could just mean that it had not
        // been added yet.
        run.Frame();
        var results = new List<Collider>();
        engine.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsSystem.AllLayers, results);
        Assert.Empty(results);

        var copy = engine.Instantiate(template, new Vector3(0, 0, 0.5f), Quaternion.Identity);
        run.Frame();
        engine.Physics.OverlapSphere(Vector3.Zero, 1f, PhysicsSystem.AllLayers, results);
        // The list was empty before, so equality with a single entry shows that the copy entered
        // and that the template still did not. At z = 0.5 the copy reaches well into the sphere.
        Assert.Equal([copy.GetComponent<BoxCollider>()!], results);
    }

    [Fact]
    public void Rigidbody_FallsOntoTheFloor_AndMovingItsTransformTeleports()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        run.Frames(100);
        // At rest the centre is one radius above the floor; the range leaves room for slight
        // sinking.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);

        ball.Transform.Position = new Vector3(5, 4, 0);
        run.Frame();
        // Just below 4 means that the body took over the new place instead of pulling the
        // transform back to the floor, and that gravity acted on it in the same frame.
        Assert.True(ball.Transform.Position.Y is > 3.9f and < 4f);
        Assert.Equal(5f, ball.Transform.Position.X, 3);

        rb.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        run.Frame();
        // An impulse of 4 on a mass of 2 gives a speed of 2.
        Assert.Equal(2f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void ExplosionOnEveryBodyOfAHierarchy_FlingsItAway()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var root = engine.CreateObject("Ragdoll");
        for (int i = 0; i < 3; i++)
        {
            var part = engine.CreateObject($"Part{i}", root.Transform);
            // The parts stand at x = 0, 0.6 and 1.2 with the blast at -2, so later parts are
            // further away and get a weaker push.
            part.Transform.Position = new Vector3(i * 0.6f, 1, 0);
            part.AddComponent<CapsuleCollider>().Radius = 0.2f;
            part.AddComponent<Rigidbody>().UseGravity = false;
        }
        var bodies = new List<Rigidbody>();
        root.GetComponentsInChildren(bodies);
        foreach (var b in bodies) b.AddExplosionForce(10f, new Vector3(-2, 1, 0), 5f, 0.2f, ForceMode.Impulse);
        run.Frame();
        foreach (var b in bodies) Assert.True(b.Velocity.X > 0.5f);
        // Relies on the search returning the parts in child order, with the one nearest to the
        // blast first.
        Assert.True(bodies[0].Velocity.X > bodies[2].Velocity.X);
    }

    [Fact]
    public void GrowingTheBagsSphere_CollectsFarPickups_ShrinkingLetsThemGo()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var bag = engine.CreateObject("Bag");
        var reach = bag.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        reach.Radius = 2f;
        var probe = bag.AddComponent<TriggerProbe>();
        PhysicsTestEngine.Box(engine, "Far", new Vector3(50, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        run.Frame();
        // Neither object moves; the radius alone takes the box at x = 50 in and out of reach. The
        // overlap lasts one frame, so no stay is logged.
        reach.Radius = 100f;
        run.Frame();
        reach.Radius = 2f;
        run.Frame();
        Assert.Equal(["Enter Far", "Exit Far"], probe.Log);
    }

    [Fact]
    public void Raycasts_SeeTheWaterTriggerBelow_AndSkipDestroyedColliders()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var water = PhysicsTestEngine.Box(engine, "Water", new Vector3(0, -1, 0), new Vector3(20, 1, 20), trigger: true);
        water.Tag = "Water";
        var crate = PhysicsTestEngine.Box(engine, "Crate", new Vector3(0, 1, 0), Vector3.One);
        run.Frame();
        // The crate's top at y = 1.5 is met first. Once it is destroyed, the same ray reaches the
        // water's top at -0.5 with no frame in between, 5.5 below the start, and the trigger
        // counts as a hit by default.
        Assert.True(engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        engine.Destroy(crate);
        Assert.True(engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Water", hit.Transform.SceneObject.Tag);
        Assert.Equal(5.5f, hit.Distance, 3);

        var all = new List<RaycastHit>();
        // Collecting all hits along the ray finds the water alone, so the destroyed crate is gone
        // here too.
        engine.Physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, PhysicsSystem.AllLayers, all);
        Assert.Single(all);
    }

    [Fact]
    public void NestedDynamicBodies_EachTransformMatchesItsBody_WhateverTheOrderTheyCameAlive()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var upper = PhysicsTestEngine.Box(engine, "Upper", new Vector3(0, 3, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var lower = PhysicsTestEngine.Box(engine, "Lower", new Vector3(2, 5, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: upper.Transform);
        var lowerBody = lower.AddComponent<Rigidbody>();
        // This frame brings the child's body alive before its parent has one, so creation runs
        // against the hierarchy. Moving a parent's transform carries its children along: a child
        // written before its parent would be shifted a second time.
        run.Frame();
        var upperBody = upper.AddComponent<Rigidbody>();   // the parent's body comes alive last
        for (int i = 0; i < 20; i++)
        {
            run.Frame();
            // Checking after each step, to 0.1 mm, names the first step at which a transform and
            // its body part ways.
            Assert.True(Vector3.Distance(lowerBody.Body!.Position, lower.Transform.Position) < 1e-4f, $"step {i}");
            Assert.True(Vector3.Distance(upperBody.Body!.Position, upper.Transform.Position) < 1e-4f, $"step {i}");
        }
        // Both must have dropped by more than 0.1, otherwise the matching poses could come from
        // bodies that never moved.
        Assert.True(upper.Transform.Position.Y < 2.9f && lower.Transform.Position.Y < 4.9f);
    }
}

/// <summary>Destroys the other side's object from its enter handler, like water finishing an enemy.</summary>
internal sealed class DestroyOnEnter : Component, ITriggerEnterHandler
{
    public List<string> Log { get; } = [];

    public void OnTriggerEnter(Collider other)
    {
        // Logged before the destroy, so the name is read while the object is still alive.
        Log.Add($"Enter {other.Name}");
        Engine.Destroy(other.SceneObject);
    }
}

public class TriggerDeliveryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothSidesHearTheEnter_WhenOneSideDestroysTheOther_WhicheverWasMadeFirst(bool waterFirst)
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        SceneObject water = null!, enemy = null!;
        // Local functions let the same set-up run in either order. The handlers are added once
        // both boxes exist, so the swap concerns the boxes alone.
        void MakeWater() => water = PhysicsTestEngine.Box(engine, "Water", new Vector3(0, -1, 0), new Vector3(10, 2, 10), trigger: true);
        void MakeEnemy() => enemy = PhysicsTestEngine.Box(engine, "Enemy", new Vector3(0, 5, 0), Vector3.One);
        if (waterFirst) { MakeWater(); MakeEnemy(); }
        else { MakeEnemy(); MakeWater(); }
        var drowns = water.AddComponent<DestroyOnEnter>();
        var enemyProbe = enemy.AddComponent<TriggerProbe>();
        run.Frame();

        // The water's top is at y = 0, so the unit box centred at -0.5 lies just under it.
        enemy.Transform.Position = new Vector3(0, -0.5f, 0);
        run.Frame();
        Assert.Equal(["Enter Enemy"], drowns.Log);
        // The water's handler destroys the enemy during delivery, yet the enemy's own probe must
        // still get its half of the contact.
        Assert.Equal(["Enter Water"], enemyProbe.Log);
        // The variable still holds a reference, so this rests on the type's own == operator, which
        // counts a destroyed object as null. Assert.Null would look at the reference itself and
        // fail.
        Assert.True(enemy == null);
    }
}

public class KinematicMotionTests
{
    [Fact]
    public void MovingAndTurningKinematicBody_IsWhereItsTransformIs_AfterEachStep()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var zone = PhysicsTestEngine.Box(engine, "Zone", new Vector3(6, 0, 0), new Vector3(1, 4, 4), trigger: true);
        var zoneProbe = zone.AddComponent<TriggerProbe>();
        var mover = PhysicsTestEngine.Box(engine, "Mover", Vector3.Zero, new Vector3(2, 1, 0.5f));
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        run.Frame();
        for (int i = 1; i <= 60; i++)
        {
            // Steps of 0.2 and 3 degrees end at x = 12, turned by 180 degrees, and take the mover
            // right through the zone between x = 5.5 and 6.5.
            mover.Transform.SetPositionAndRotation(new Vector3(i * 0.2f, 0, 0), Quat.Euler(0, i * 3f, 0));
            run.Frame();
            var t = mover.Transform;
            // A ray down onto the long axis' tip finds the box where the transform put it, turned.
            var tip = t.Position + t.Right * 0.9f;
            // The box reaches 1 to each side, so the ray comes down 0.1 inside its tip. A body one
            // frame behind would be 0.2 short, and the ray would miss in the early frames.
            // Triggers are ignored because the zone's top at y = 2 would be hit before the mover's
            // at 0.5.
            Assert.True(engine.Physics.Raycast(tip + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 5f, PhysicsSystem.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), $"frame {i}: nothing at {tip}");
            Assert.Equal("Mover", hit.Collider.Name);
            Assert.Equal(0.5f, hit.Point.Y, 2);
        }
        // The enter has to come first; the exit is looked for anywhere in the log, since stays
        // come between the two.
        Assert.Equal("Enter Mover", zoneProbe.Log[0]);
        Assert.Contains("Exit Mover", zoneProbe.Log);

        // Still for a while (the body may fall asleep), then teleported: seen there after the next step.
        run.Seconds(3);
        mover.Transform.Position = new Vector3(-10, 0, 0);
        run.Frame();
        // The zone is far off at x = 6, so this ray needs no trigger filter.
        Assert.True(engine.Physics.Raycast(new Vector3(-10, 3, 0), -Vector3.UnitY, out var there, 5f));
        Assert.Equal("Mover", there.Collider.Name);
    }
}
