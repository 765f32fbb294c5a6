using System.Numerics;

namespace Tidehold.Platform.Tests.Physics;

/// <summary>What physics does per step grows with what moved, not with what lies about.</summary>
public sealed class SyncCostTests
{
    [Fact]
    public void OnlyMovedColliders_AreSynchronised()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var physics = engine.Physics;
        for (int i = 0; i < 200; i++) PhysicsTestEngine.Box(engine, "Rock" + i, new Vector3(i % 20, 0.5f, i / 20), Vector3.One);
        var cart = PhysicsTestEngine.Box(engine, "Cart", new Vector3(-5, 0.5f, 0), Vector3.One);
        var load = PhysicsTestEngine.Box(engine, "Load", new Vector3(-5, 1.5f, 0), Vector3.One, parent: cart.Transform);
        var far = PhysicsTestEngine.Box(engine, "Far", new Vector3(-5, 0.5f, 20), Vector3.One);
        run.Frames(3);
        Assert.Equal(0, physics.PendingSyncs);

        cart.Transform.Position += new Vector3(0, 0, 3);
        cart.Transform.Position += new Vector3(0, 0, 1);
        far.Transform.Rotation = Quat.Euler(0, 30, 0);
        // The cart, the load it carries and the far box; moving the cart twice queues it once.
        Assert.Equal(3, physics.PendingSyncs);
        run.Frame();
        Assert.Equal(0, physics.PendingSyncs);

        var found = new List<Collider>();
        physics.OverlapSphere(new Vector3(-5, 1.5f, 4), 0.2f, PhysicsSystem.AllLayers, found);
        Assert.Equal([load.GetComponent<Collider>()!], found);
        // Setting a placement it already has is no move.
        far.Transform.Rotation = Quat.Euler(0, 30, 0);
        cart.Transform.LocalScale = Vector3.One;
        Assert.Equal(0, physics.PendingSyncs);
    }

    private sealed class Entries : Component, ITriggerEnterHandler
    {
        public readonly List<string> Names = [];

        public void OnTriggerEnter(Collider other) => Names.Add(other.SceneObject.Name);
    }

    [Fact]
    public void AWalkingTrigger_IsFiledByTheStep_AndStillMeetsWhatItWalksInto()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        PhysicsTestEngine.Box(engine, "Post", new Vector3(0, 1, 3), new Vector3(0.5f, 2, 0.5f));
        var walker = engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 1, -2);
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.45f;
        capsule.Height = 1.8f;
        var entries = walker.AddComponent<Entries>();
        run.Frames(2);
        entries.Names.Clear();
        for (int i = 0; i < 150; i++)
        {
            walker.Transform.Position += new Vector3(0, 0, 2.3f * 0.02f);
            run.Frame();
            // Queries see it where it is after every step.
            Assert.True(engine.Physics.Raycast(new Vector3(-3, 1, walker.Transform.Position.Z), Vector3.UnitX, out var hit, 6f));
            Assert.Same(capsule, hit.Collider);
        }

        Assert.Equal(["Post"], entries.Names);
        Assert.Equal(0, engine.Physics.World.TriggerRefilings);
    }
}
