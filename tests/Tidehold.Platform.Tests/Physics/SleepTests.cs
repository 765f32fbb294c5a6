/*
 * Builds small scenes in a headless engine, steps them until bodies fall asleep, then checks what
 * sleep must not change. CrateOnFloor gives the crate tests their scene; the ragdoll test builds
 * its own from TestEngine. The tests that act on a sleeping crate first assert IsSleeping, since a
 * crate still awake would let them pass without exercising the wake-up. Each test owns its engine
 * and disposes it on leaving.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Physics;

/// <summary>Bodies at rest fall asleep (out of the solver) and wake for anything that pushes them.</summary>
public sealed class SleepTests
{
    /// <summary>
    /// The floor's top is at y = 0 and the crate's underside starts at 0.6 - 0.5 = 0.1, so it drops
    /// 10 cm before it can rest. The caller must dispose the returned engine.
    /// </summary>
    private static (Engine Engine, HeadlessRunner Run, Rigidbody Crate) CrateOnFloor(float drag = 0.5f)
    {
        var (engine, run) = PhysicsTestEngine.NewEngine();
        PhysicsTestEngine.Box(engine, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = PhysicsTestEngine.Box(engine, "Crate", new Vector3(0, 0.6f, 0), Vector3.One).AddComponent<Rigidbody>();
        crate.Drag = drag;
        crate.AngularDrag = 0.05f;
        return (engine, run, crate);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void RestingBody_FallsAsleep_WhateverItsDrag(float drag)
    {
        var (engine, run, crate) = CrateOnFloor(drag);
        using var _ = engine;
        run.Seconds(5);
        Assert.True(crate.IsSleeping, $"still awake at {crate.Transform.Position}, {crate.Velocity.Length():g3} m/s");
    }

    [Fact]
    public void LyingRagdolls_AllFallAsleep()
    {
        using var t = new TestEngine();
        var floor = t.Object("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // Platform.Ragdoll is spelled out because plain Ragdoll would resolve to the sibling test
        // namespace.
        var ragdolls = new List<Platform.Ragdoll>();
        for (int i = 0; i < 3; i++)
        {
            var root = t.Object("zombie" + i);
            root.Transform.Position = new Vector3(-6 + i * 6, 0, 0);
            var h = Characters.TestHumanoid.Build(root);
            ragdolls.Add(h.Ragdoll!);
        }
        t.Run.Frames(3);
        foreach (var r in ragdolls)
        {
            r.EnterRagdoll();
            // The blast is placed relative to each ragdoll's own hips, so all three get the same
            // push although their roots stand 6 m apart.
            foreach (var rb in r.Bodies) rb.AddExplosionForce(700f, r.Hips!.Position + new Vector3(0.3f, 0.2f, -1f), 5f, 0.5f);
        }
        t.Run.Seconds(15);
        var awake = ragdolls.SelectMany(r => r.Bodies).Where(b => !b.IsSleeping).Select(b => $"{b.Name} {b.Velocity.Length():g2}").ToList();
        Assert.Empty(awake);
    }

    public static TheoryData<string> Pushes => new() { "impulse", "force", "explosion", "velocity", "angular", "pose", "kinematic", "character" };

    [Theory, MemberData(nameof(Pushes), DisableDiscoveryEnumeration = true)]
    public void SleepingBody_WakesAndMoves_WhenPushed(string push)
    {
        var (engine, run, crate) = CrateOnFloor();
        using var _ = engine;
        SceneObject? pusher = null;
        if (push is "kinematic" or "character")
        {
            pusher = engine.CreateObject("Pusher");
            pusher.Transform.Position = new Vector3(-3, 0, 0);
            if (push == "kinematic")
            {
                var box = pusher.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 1, 1);
                box.Center = new Vector3(0, 0.6f, 0);
                pusher.AddComponent<Rigidbody>().IsKinematic = true;
            }
            else
            {
                // A character shoves with what it carries ahead of it; its capsule only stops at bodies.
                var cc = pusher.AddComponent<CharacterController>();
                cc.Radius = 0.3f;
                cc.Height = 1.8f;
                cc.Center = new Vector3(0, 0.9f, 0);
                var carried = PhysicsTestEngine.Box(engine, "Carried", pusher.Transform.Position + new Vector3(0.9f, 0.6f, 0), new Vector3(1, 0.6f, 1), parent: pusher.Transform);
                Assert.NotNull(carried);
            }
        }
        // The pusher, if there is one, waits out of reach while the crate settles: the kinematic
        // box's front face is at x = -2.5, the carried box's at -1.6, and the crate's near face at
        // -0.5.
        run.Seconds(5);
        Assert.True(crate.IsSleeping);
        var before = crate.Transform.Position;

        for (int i = 0; i < 50; i++)
        {
            if (i == 0)
            {
                // The kinematic and character cases match nothing here; their push comes from the
                // movement below, repeated before every frame.
                switch (push)
                {
                    case "impulse": crate.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse); break;
                    case "force": crate.AddForce(new Vector3(400, 0, 0)); break;
                    case "explosion": crate.AddExplosionForce(6f, before + new Vector3(-1.5f, 0, 0), 5f, 0f, ForceMode.Impulse); break;
                    case "velocity": crate.Velocity = new Vector3(3, 0, 0); break;
                    case "angular": crate.AngularVelocity = new Vector3(0, 6, 0); break;
                    case "pose": crate.Transform.Position = before + new Vector3(0, 1.5f, 0); break;
                }
            }
            if (pusher is not null)
            {
                // 0.08 m a frame makes 4 m over the 50 frames. The kinematic box closes its 2 m
                // gap in about 25 of them and the carried box its 1.1 m in about 14, leaving time
                // to shove the crate.
                var step = new Vector3(4f * 0.02f, 0, 0);
                if (push == "character") pusher.GetComponent<CharacterController>()!.Move(step);
                else pusher.Transform.Position += step;
            }
            run.Frame();
        }
        var after = crate.Transform;
        // The angle check is for the spin, which can turn the crate without shifting it. A lifted
        // crate has already moved by being placed 1.5 m up, so it must instead have dropped more
        // than 0.5 m again.
        bool moved = push == "pose"
            ? after.Position.Y < before.Y + 1f   // fell back instead of hanging where it was put
            : Vector3.Distance(after.Position, before) > 0.2f || Quat.Angle(after.Rotation, Quaternion.Identity) > 10f;
        Assert.True(moved, $"{push}: crate stayed at {after.Position}");
    }

    [Fact]
    public void SleepingBody_StaysInTheTrigger_ItLiesIn()
    {
        var (engine, run, crate) = CrateOnFloor();
        using var _ = engine;
        var zone = PhysicsTestEngine.Box(engine, "Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        var probe = zone.AddComponent<TriggerProbe>();
        run.Seconds(5);
        Assert.True(crate.IsSleeping);
        probe.Log.Clear();
        run.Frames(10);
        // The log was cleared after the crate fell asleep, so exact equality demands one stay per
        // frame, with no exit, repeated enter or gap.
        Assert.Equal(Enumerable.Repeat("Stay Crate", 10), probe.Log);
    }
}
