/*
 * Checks the overlap and ray queries of a PhysicsWorld, and the layer and pair filters that decide
 * which solid bodies collide. The query tests never step the world, so shapes must be found as
 * soon as they are added. The filter tests do step it and judge by height: a box held by the floor
 * stays near y = 0.5, while one that ignores the floor drops below -1.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void OverlapSphere_ListsInIdOrder_HonoursMaskAndTriggerChoice()
    {
        using var world = new PhysicsWorld();
        // Scattered so the tree's order is not creation order.
        var all = new List<PhysicsShape>();
        // The farthest centre, x = -3.5 and z = -1.05, is about 3.65 m from the origin, so the 4 m
        // query reaches all five spheres.
        foreach (float x in new[] { 3f, -2f, 0.5f, -3.5f, 1.5f })
            all.Add(world.Body(BodyMotion.Static, new Vector3(x, 0, x * 0.3f), ColliderShape.Sphere(0.4f), layer: 8));
        var trigger = world.Body(BodyMotion.Static, new Vector3(0, 0, 1), ColliderShape.Box(Vector3.One), layer: 8, trigger: true);
        // Neither this box nor the next may be listed: this one is near but on layer 9, outside
        // the mask, and the next has the right layer but is 20 m away.
        world.Body(BodyMotion.Static, new Vector3(0, 0, -1), ColliderShape.Box(Vector3.One), layer: 9);
        world.Body(BodyMotion.Static, new Vector3(20, 0, 0), ColliderShape.Box(Vector3.One), layer: 8);

        var results = new List<PhysicsShape>();
        world.OverlapSphere(Vector3.Zero, 4f, 1 << 8, QueryTriggerInteraction.Collide, results);
        // The comparison covers order too. The trigger was created last and must come last,
        // although its centre is nearer the origin than four of the five spheres.
        Assert.Equal([.. all, trigger], results);

        results.Clear();
        world.OverlapSphere(Vector3.Zero, 4f, 1 << 8, QueryTriggerInteraction.Ignore, results);
        Assert.Equal(all, results);
    }

    [Fact]
    public void OverlapSphere_IsExact_NotBoundingBoxes()
    {
        using var world = new PhysicsWorld();
        // The centre is 1.5 * sqrt(2) = 2.12 m from the origin, so the ball's surface starts at
        // 1.62 m. A radius of 1.4 overlaps only its bounding box, which starts at 1.0 on both
        // axes, while 1.65 just reaches the ball.
        var ball = world.Body(BodyMotion.Static, new Vector3(1.5f, 1.5f, 0), ColliderShape.Sphere(0.5f));
        var results = new List<PhysicsShape>();
        // Boxes touch at the corner gap; the spheres themselves are 0.71 m apart.
        world.OverlapSphere(Vector3.Zero, 1.4f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, results);
        Assert.Empty(results);
        world.OverlapSphere(Vector3.Zero, 1.65f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, results);
        Assert.Equal([ball], results);
    }

    [Fact]
    public void Raycast_ReportsNearestHitPointNormalAndDistance()
    {
        using var world = new PhysicsWorld();
        var near = world.StaticBox(new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        world.StaticBox(new Vector3(9, 0, 0), new Vector3(1, 4, 4));
        // The direction has length 2, yet the distance must be 4.5 and not 2.25: distances are in
        // metres, not in multiples of the direction. The near box is 1 m thick around x = 5, which
        // puts its face at 4.5.
        Assert.True(world.Raycast(Vector3.Zero, new Vector3(2, 0, 0), 100, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, out var hit));
        Assert.Same(near, hit.Shape);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // Ends 0.1 m short of the near face, so the length limit has to hold.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 4.4f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, out _));
        // Both boxes are on layer 0, so a mask holding only layer 5 finds nothing.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 100, 1 << 5, QueryTriggerInteraction.Collide, out _));
    }

    [Fact]
    public void RayDown_FromInsideABody_SkipsItAndFindsTheWaterTriggerBelow()
    {
        using var world = new PhysicsWorld();
        // The water spans y = -2.5 to -0.5, so its surface is 1.5 m below the hips at y = 1.
        var water = world.StaticBox(new Vector3(0, -1.5f, 0), new Vector3(20, 2, 20), trigger: true);
        // The ray starts at the centre of this solid box. The box passes the mask and the trigger
        // choice, so only the start inside it keeps it out of the result.
        var hips = world.Body(BodyMotion.Dynamic, new Vector3(0, 1, 0), ColliderShape.Box(new Vector3(0.4f, 0.3f, 0.2f)), gravity: false);
        Assert.True(world.Raycast(hips.Body.Position, -Vector3.UnitY, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers,
            QueryTriggerInteraction.Collide, out var hit));
        Assert.Same(water, hit.Shape);
        Assert.Equal(1.5f, hit.Distance, 3);
        // With triggers ignored the water drops out as well, and the hips must still not be
        // reported in its place.
        Assert.False(world.Raycast(hips.Body.Position, -Vector3.UnitY, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers,
            QueryTriggerInteraction.Ignore, out _));
    }

    [Fact]
    public void RaycastAll_ListsEveryColliderOnceNearestFirst()
    {
        using var world = new PhysicsWorld();
        // Inserting at the front turns creation order into distance order. The boxes at x = 3, 6,
        // 9 and 12 have near faces at 2.5, 5.5, 8.5 and 11.5, and the second is a trigger.
        var order = new List<PhysicsShape>();
        // Created far-first, so creation order is the reverse of distance order.
        for (int i = 4; i >= 1; i--) order.Insert(0, world.StaticBox(new Vector3(i * 3, 0, 0), new Vector3(1, 2, 2), trigger: i == 2));
        var hits = new List<RayHitData>();
        int n = world.RaycastAll(Vector3.Zero, Vector3.UnitX, 1000, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, hits);
        Assert.Equal(4, n);
        Assert.Equal(order, hits.ConvertAll(h => h.Shape));
        Assert.Equal([2.5f, 5.5f, 8.5f, 11.5f], hits.ConvertAll(h => MathF.Round(h.Distance, 3)));

        hits.Clear();
        // A length of 9 cuts off the face at 11.5 and Ignore drops the trigger at 5.5, which
        // leaves the first and third boxes.
        world.RaycastAll(Vector3.Zero, Vector3.UnitX, 9f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, hits);
        Assert.Equal([order[0], order[2]], hits.ConvertAll(h => h.Shape));
    }

    [Fact]
    public void IgnoredLayers_FallThroughEachOther_EvenWhenAlreadyResting()
    {
        using var world = new PhysicsWorld();
        world.Floor(layer: 0);
        // A 1 m box centred at y = 0.5 starts exactly on the floor, so both boxes begin in contact
        // rather than in the air.
        var crate = world.Body(BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), ColliderShape.Box(Vector3.One), layer: 3);
        var ghost = world.Body(BodyMotion.Dynamic, new Vector3(3, 0.5f, 0), ColliderShape.Box(Vector3.One), layer: 4);
        world.IgnoreLayerCollision(4, 0);
        world.Run(1f);
        Assert.InRange(crate.Body.Position.Y, 0.45f, 0.51f);
        Assert.True(ghost.Body.Position.Y < -1f);

        world.Run(2f);   // the crate sleeps on the floor
        // The crate has come to rest by now, so the new rule must also end a contact that already
        // exists and get the crate moving again.
        world.IgnoreLayerCollision(3, 0);
        // Set as (3, 0) and read as (0, 3), because the rule has no direction.
        Assert.True(world.GetIgnoreLayerCollision(0, 3));
        world.Run(1f);
        Assert.True(crate.Body.Position.Y < -1f);
    }

    [Fact]
    public void IgnoredPair_PassesThrough_OtherPairsCollide()
    {
        using var world = new PhysicsWorld();
        var floor = world.Floor();
        var a = world.Body(BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), ColliderShape.Box(Vector3.One));
        var b = world.Body(BodyMotion.Dynamic, new Vector3(3, 0.5f, 0), ColliderShape.Box(Vector3.One));
        // The rule names two shapes, not layers: b is on the same layer as a and must still be
        // held by the floor.
        world.IgnoreCollision(a, floor);
        world.Run(1f);
        Assert.True(a.Body.Position.Y < -1f);
        Assert.InRange(b.Body.Position.Y, 0.45f, 0.51f);
    }
}
