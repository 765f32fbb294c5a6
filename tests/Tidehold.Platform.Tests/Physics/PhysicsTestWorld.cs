/*
 * Builds small scenes for the physics tests and turns trigger events into strings that are easy to
 * compare. One set of helpers works on a bare PhysicsWorld: each builder creates a body, attaches
 * one collider and returns the shape, through which a test reaches the body. The other set creates
 * scene objects in a headless engine that a frame runner drives. Nothing advances by itself, so a
 * test places its shapes, steps, and then reads the events of the latest step.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

/// <summary>Builders for small physics scenes; tests step them by hand.</summary>
internal static class PhysicsTestWorld
{
    public static PhysicsShape StaticBox(this PhysicsWorld world, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var body = world.CreateBody(BodyMotion.Static, center, Quaternion.Identity);
        return world.AddCollider(body, ColliderShape.Box(size), layer, trigger);
    }

    /// <summary>A 40 × 1 × 40 floor whose top is at y = 0.</summary>
    public static PhysicsShape Floor(this PhysicsWorld world, int layer = 0, float size = 40f)
        => world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), layer);

    public static PhysicsShape Body(this PhysicsWorld world, BodyMotion motion, Vector3 at, in ColliderShape shape, int layer = 0, bool trigger = false, bool gravity = true)
    {
        var body = world.CreateBody(motion, at, Quaternion.Identity);
        body.UseGravity = gravity;
        return world.AddCollider(body, shape, layer, trigger);
    }

    public static void Run(this PhysicsWorld world, int steps)
    {
        for (int i = 0; i < steps; i++) world.Step();
    }

    /// <summary>
    /// Rounds instead of truncating, since a float quotient can land just below a whole number and
    /// a bare cast would lose a step.
    /// </summary>
    public static void Run(this PhysicsWorld world, float seconds) => world.Run((int)MathF.Round(seconds / PhysicsWorld.FixedDeltaTime));

    /// <summary>
    /// Puts the smaller id first, so callers need not know which shape is older: ids 7 and 3 give
    /// "3-7".
    /// </summary>
    public static string Pair(PhysicsShape a, PhysicsShape b) => a.Id < b.Id ? $"{a.Id}-{b.Id}" : $"{b.Id}-{a.Id}";

    /// <summary>The last step's trigger events as "Phase idA-idB" strings.</summary>
    public static string[] Events(this PhysicsWorld world)
    {
        // Keeps the world's own order, so comparing the whole array also checks the order of
        // reporting.
        var events = world.TriggerEvents;
        var result = new string[events.Count];
        for (int i = 0; i < events.Count; i++) result[i] = $"{events[i].Phase} {events[i].A.Id}-{events[i].B.Id}";
        return result;
    }
}

/// <summary>A headless engine stepped 0.02 s per frame, and scene objects with colliders.</summary>
internal static class PhysicsTestEngine
{
    public static (Engine Engine, HeadlessRunner Run) NewEngine()
    {
        var engine = new Engine(EngineServices.Headless(1), propagateExceptions: true);
        return (engine, new HeadlessRunner(engine, 0.02));
    }

    public static SceneObject Box(Engine engine, string name, Vector3 at, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        // The position is a world position even with a parent, so callers add the parent's
        // position themselves.
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }
}
