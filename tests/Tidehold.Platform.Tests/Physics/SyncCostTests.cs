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

        // One that comes later and moves at once is where it is for the others' queries too.
        var late = PhysicsTestEngine.Box(engine, "Late", new Vector3(2, 1, -2), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        late.AddComponent<Entries>();
        for (int i = 0; i < 5; i++)
        {
            late.Transform.Position += new Vector3(0, 0, 0.3f);
            run.Frame();
            Assert.True(engine.Physics.Raycast(new Vector3(-3, 1, late.Transform.Position.Z), Vector3.UnitX, out var hit, 6f));
            Assert.Same(late, hit.Collider.SceneObject);
        }
    }

    /// <summary>Listens only while told to, the way a resting enemy does not care whom it touches.</summary>
    private sealed class Choosy : Component, ITriggerEnterHandler
    {
        public bool listening;
        public readonly List<string> Names = [];

        protected internal override bool WantsTriggerCalls => listening;

        public void Listen(bool on)
        {
            listening = on;
            TriggerInterestChanged();
        }

        public void OnTriggerEnter(Collider other) => Names.Add(other.SceneObject.Name);
    }

    [Fact]
    public void ContactsNobodyHears_AreNotTested_AndAListenerTakesUpWhatGoesOnWithoutAnEnter()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crowd = new List<Choosy>();
        for (int i = 0; i < 20; i++)
        {
            var o = PhysicsTestEngine.Box(engine, "E" + i, new Vector3(i * 0.8f, 0.5f, 0), Vector3.One, trigger: true);
            crowd.Add(o.AddComponent<Choosy>());
        }
        run.Frames(2);
        for (int f = 0; f < 5; f++)
        {
            foreach (var e in crowd) e.Transform.Position += new Vector3(0, 0, 0.01f);
            run.Frame();
            // Twenty triggers touching their neighbours and the ground, nobody listening: nothing to test.
            Assert.Equal(0, engine.Physics.World.TriggerTests);
        }

        // E5 starts listening while it touches E4, E6 and the ground: those go on, so no enter...
        crowd[5].Listen(true);
        run.Frame();
        Assert.Empty(crowd[5].Names);
        Assert.InRange(engine.Physics.World.TriggerTests, 1, 6);
        // ...but a contact that begins now is announced.
        crowd[7].Transform.Position = crowd[5].Transform.Position + new Vector3(0, 0, 0.5f);
        run.Frame();
        Assert.Equal(["E7"], crowd[5].Names);
        // Stopping again, and then listening again, takes up what is there quietly once more.
        crowd[5].Listen(false);
        run.Frame();
        crowd[5].Listen(true);
        run.Frame();
        Assert.Equal(["E7"], crowd[5].Names);
    }
}
