using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

/// <summary>The world solves in Jitter's deterministic mode on one thread and all our passes iterate in
/// stable orders, so the same scene run twice must end bit for bit the same. Two runs share a process,
/// which also catches state left behind by the first (pooled lists, caches).</summary>
public class DeterminismTests
{
    private static (List<Vector3> Poses, List<string> Events) RunArena(int seed)
    {
        using var world = new PhysicsWorld();
        var nav = new NavSystem(world);
        var random = new Random(seed);
        world.Floor();
        for (int i = 0; i < 12; i++)
            world.StaticBox(new Vector3(random.Next(-15, 15), 0.75f, random.Next(-15, 15)), new Vector3(1, 1.5f, 1));
        var triggers = new List<PhysicsShape>();
        for (int i = 0; i < 6; i++)
            triggers.Add(world.StaticBox(new Vector3(random.Next(-10, 10), 0.5f, random.Next(-10, 10)), new Vector3(3, 1, 3), trigger: true));
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 15; i++)
        {
            // The remainder of i picks the shape, five of each, and the start heights rise from 1
            // to 9.4.
            var shape = i % 3 == 0 ? ColliderShape.Sphere(0.3f) : i % 3 == 1 ? ColliderShape.Box(new Vector3(0.5f)) : ColliderShape.Capsule(0.2f, 0.8f);
            var body = world.Body(BodyMotion.Dynamic, new Vector3(random.Next(-8, 8), 1 + i * 0.6f, random.Next(-8, 8)), shape).Body;
            body.Drag = 0.2f;
            bodies.Add(body);
        }
        var player = new KinematicCapsule(world, new Vector3(0, 0.1f, 0), 0) { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) };
        var agents = new List<NavAgentState>();
        for (int i = 0; i < 5; i++)
        {
            var agent = new NavAgentState { Position = new Vector3(-12 + i * 2, 0, 12), StoppingDistance = 1f };
            nav.Add(agent);
            agents.Add(agent);
        }
        var events = new List<string>();
        for (int step = 0; step < 300; step++)
        {
            float t = step * PhysicsWorld.FixedDeltaTime;
            // The direction turns one radian per second at 0.08 m per step, or 4 m/s, which traces
            // a circle of about 4 m radius where nothing is in the way.
            player.Move(new Vector3(MathF.Cos(t), -0.1f, MathF.Sin(t)) * 0.08f);
            // Agents chase the place the player has just reached, and blasts are applied before
            // Step so that they act within it.
            foreach (var agent in agents) agent.SetDestination(player.Position);
            nav.Update(PhysicsWorld.FixedDeltaTime);
            // True at steps 25, 75 and so on up to 275, which makes six blasts.
            if (step % 50 == 25)
                foreach (var body in bodies) body.AddExplosionForce(40f, player.Position, 6f, 0.5f, ForceMode.Impulse);
            world.Step();
            // Ids are part of the text, so they too must repeat in a second world of the same
            // process.
            foreach (var e in world.TriggerEvents) events.Add($"{step} {e.Phase} {e.A.Id} {e.B.Id}");
        }
        var poses = new List<Vector3>();
        foreach (var body in bodies)
        {
            poses.Add(body.Position);
            // Three components fit the list's vector; W follows from them up to its sign, since a
            // rotation has unit length.
            var q = body.Rotation;
            poses.Add(new Vector3(q.X, q.Y, q.Z));
        }
        poses.Add(player.Position);
        foreach (var agent in agents) poses.Add(agent.Position);
        return (poses, events);
    }

    [Fact]
    public void SameSceneTwice_EndsBitForBitTheSame()
    {
        var first = RunArena(7);
        var second = RunArena(7);
        // Two empty logs would match as well, so the scene must have produced events.
        Assert.NotEmpty(first.Events);
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Poses.Count, second.Poses.Count);
        // Compares floats exactly, with no tolerance; a NaN would fail too, as it never equals
        // itself.
        for (int i = 0; i < first.Poses.Count; i++) Assert.True(first.Poses[i] == second.Poses[i], $"pose {i}: {first.Poses[i]} vs {second.Poses[i]}");
    }
}

/// <summary>The tree's shape follows the order bodies woke and slept in, which follows Jitter's pair table, whose
/// order is seeded afresh in every process: queries must give the same answer whatever shape the tree has.</summary>
public class QueryOrderTests
{
    // Two floors meeting flush at y = 0 (an island and the strip beside it), overlapping where the character
    // stands, and crates to give the tree some depth.
    private static (PhysicsWorld World, PhysicsShape First) Flush()
    {
        var world = new PhysicsWorld();
        var first = world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        world.StaticBox(new Vector3(-7, -0.5f, 0), new Vector3(4, 1, 20));
        for (int i = 0; i < 30; i++) world.StaticBox(new Vector3(-9 + i % 6 * 3.5f, 0.5f, -9 + i / 6 * 4.2f), Vector3.One);
        return (world, first);
    }

    [Fact]
    public void RaysSweepsAndPushOuts_DoNotDependOnTheTreesShape()
    {
        var (world, first) = Flush();
        using var _ = world;
        var capsule = new KinematicCapsule(world, new Vector3(-7.5f, 0.3f, 1.6f), 0) { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) };
        string? expected = null;
        var random = new Random(3);
        for (int shuffle = 0; shuffle < 24; shuffle++)
        {
            // A different tree over the same colliders each time.
            world.Jitter.DynamicTree.Optimize(random.NextDouble, 1, 1f, incremental: false);
            Assert.True(world.Raycast(new Vector3(-6.5f, 3f, -6.9f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, out var ray));
            Assert.True(world.SweepCapsule(0.35f, 0.55f, new Vector3(-6.5f, 1.2f, -6.9f), -Vector3.UnitY, 2f, static _ => true, out var normal, out float swept));
            capsule.Teleport(new Vector3(-7.5f, -0.05f, 1.6f));
            var pushed = capsule.Move(Vector3.Zero);
            string seen = $"ray {ray.Shape.Id} {ray.Distance:R} {ray.Normal}; sweep {swept:R} {normal}; push-out {pushed}";
            expected ??= seen;
            Assert.Equal(expected, seen);
            Assert.Same(first, ray.Shape);
        }
    }
}
