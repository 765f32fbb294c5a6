/*
 * Runs the character components inside a whole engine from PhysicsTestEngine: objects are built
 * from boxes and components, frames are run, and transforms, overlap hits and trigger logs are
 * read back. A controller's Move takes effect within the call, so its results are asserted without
 * a frame in between, while agents, rigidbodies and triggers are given frames through run before
 * they are read. The floors are one unit thick and centred at y = -0.5, which puts the ground at y
 * = 0.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Physics;

public class CharacterComponentTests
{
    [Fact]
    public void CharacterController_MovesAtOnce_AndWhileDisabledIsNowhere()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        PhysicsTestEngine.Box(engine, "Wall", new Vector3(0, 1, 3), new Vector3(10, 2, 1));
        var player = engine.CreateObject("Player");
        var cc = player.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        // A limb inside the capsule must not block it.
        PhysicsTestEngine.Box(engine, "Arm", new Vector3(0.3f, 1f, 0), new Vector3(0.2f, 0.6f, 0.2f), parent: player.Transform);
        run.Frame();
        // IsGrounded is read after a Move, so this short push down settles the capsule on the
        // floor first.
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);
        // One call asks for far more than the free distance. The wall's near face is at z = 2.5,
        // so the player must end between 2.05 and 2.1, one radius of 0.4 plus up to 0.05 of gap,
        // while the 0.5 sideways survives in full.
        cc.Move(new Vector3(0.5f, 0, 5));
        Assert.InRange(player.Transform.Position.Z, 2.5f - 0.45f, 2.5f - 0.4f);
        Assert.Equal(0.5f, player.Transform.Position.X, 3);

        var hits = new List<Collider>();
        engine.Physics.OverlapSphere(player.Transform.Position + Vector3.UnitY, 0.1f, PhysicsSystem.AllLayers, hits);
        Assert.Contains(cc, hits);
        // No frame runs between switching off and querying, so the collider has to leave the world
        // at once. Clearing the list keeps the first query's hit out of the second check.
        cc.Enabled = false;
        hits.Clear();
        engine.Physics.OverlapSphere(player.Transform.Position + Vector3.UnitY, 0.1f, PhysicsSystem.AllLayers, hits);
        Assert.DoesNotContain(cc, hits);
        var before = player.Transform.Position;
        cc.Move(Vector3.UnitX);
        Assert.Equal(before, player.Transform.Position);
    }

    [Fact]
    public void NavMeshAgent_ChasesToItsStoppingDistance_AndStopsWhenDisabled()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Island", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var enemy = engine.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(-6, 0, -6);
        var agent = enemy.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 1.5f;
        var body = enemy.AddComponent<CapsuleCollider>();   // moves with the agent: no obstacle for it
        body.Center = new Vector3(0, 1, 0);
        var target = new Vector3(4, 0, 3);
        agent.SetDestination(target);
        // The target is about 13.45 m away, so the agent must still be travelling after 2 s. With
        // 6 s in total it has to average roughly 2 m/s to get within its stopping distance.
        run.Seconds(2);
        Assert.True(agent.Velocity.Length() > 1f);
        // A dot product above 0.9 allows about 26 degrees between facing and travel.
        Assert.True(Vector3.Dot(enemy.Transform.Forward, Vector3.Normalize(agent.Velocity)) > 0.9f);
        run.Seconds(4);
        Assert.InRange(Vector3.Distance(enemy.Transform.Position, target), 1.3f, 1.55f);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // The new goal is more than 9 m off, so half a second catches the agent in mid route. Its
        // velocity must read zero right after disabling, before another frame has run.
        agent.SetDestination(new Vector3(-6, 0, 6));
        run.Seconds(0.5);
        agent.Enabled = false;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var at = enemy.Transform.Position;
        run.Seconds(1);
        Assert.Equal(at, enemy.Transform.Position);
    }

    [Fact]
    public void ACharactersOwnColliders_NeverPushEachOther()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        PhysicsTestEngine.Box(engine, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var enemy = engine.CreateObject("Enemy");
        enemy.AddComponent<NavMeshAgent>();
        var capsule = enemy.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        // The limb starts inside the enemy's capsule, 0.2 off its axis. The crate below starts at
        // the same offset from the post but shares no parent with it, which makes it the control
        // case.
        var limb = PhysicsTestEngine.Box(engine, "Limb", new Vector3(0.2f, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), parent: enemy.Transform);
        limb.AddComponent<Rigidbody>();
        var stranger = PhysicsTestEngine.Box(engine, "Crate", new Vector3(3.2f, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        stranger.AddComponent<Rigidbody>();
        var post = engine.CreateObject("Post");
        post.Transform.Position = new Vector3(3, 0, 0);
        post.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        run.Frames(60);
        Assert.Equal(0.2f, limb.Transform.Position.X, 2);   // fell straight through its own capsule
        // Half the limb's height is 0.15, so below 0.2 means that it lies on the floor.
        Assert.True(limb.Transform.Position.Y < 0.2f);
        Assert.True(stranger.Transform.Position.X > 3.4f || stranger.Transform.Position.Y > 1.9f, $"{stranger.Transform.Position}");
    }
}

public class CharacterTriggerTests
{
    /// <summary>
    /// Sits on the same object as the trigger sphere and keeps names in order of arrival, so a
    /// repeated enter would show as a second entry.
    /// </summary>
    private sealed class Counter : Component, ITriggerEnterHandler
    {
        public List<string> Entered = [];
        public void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Name);
    }

    [Fact]
    public void TriggerOnACharacter_IgnoresWhatTheCharacterCarries_ButSeesEverythingElse()
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        using var _ = engine;
        var player = engine.CreateObject("Player");
        var cc = player.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        var bag = engine.CreateObject("Bag", player.Transform);
        var sphere = bag.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 2f;
        var counter = bag.AddComponent<Counter>();
        PhysicsTestEngine.Box(engine, "Carried", new Vector3(0, 1, -0.5f), new Vector3(0.4f, 0.4f, 0.4f), parent: bag.Transform);
        PhysicsTestEngine.Box(engine, "Lying", new Vector3(1, 0.2f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        run.Frames(3);
        // The controller, the carried box and the lying box are all within the 2 m sphere, but the
        // last one is outside the player's hierarchy. Running three frames also shows that a
        // lasting overlap enters once.
        Assert.Equal(["Lying"], counter.Entered);
    }
}
