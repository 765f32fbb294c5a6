/*
 * Sets up an obstacle course in which nothing comes to rest for long. Build places the boxes,
 * trigger pads, agents and balls once; after that the Chasers steer toward the circling target
 * each frame, while each Relauncher throws its ball again at a fixed count of physics steps.
 * TriggerCounter gives the pads enter and exit handlers to call.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>One headless 60 fps frame of an arena: 20 agents chasing a moving target, 10 rigid
/// projectiles kept flying, 40 trigger volumes, 200 static boxes on a 40 m island. Reports time and
/// managed bytes per frame in steady state (fixed steps included, about 0.83 per frame).</summary>
public class PhysicsBench() : SceneFrameBench("Arena", 600)
{
    protected override void Build(Engine engine)
    {
        // The fixed seed gives the boxes the same heights in each run, so results can be compared.
        var random = new Random(5);
        IslandInWater(engine, 40, 120);

        // Obstacles on a coarse grid with a clear ring in the middle for the chase.
        for (int i = 0; i < 200; i++)
        {
            var box = engine.CreateObject("Obstacle" + i);
            float x = -18 + (i % 20) * 1.9f, z = -18 + (i / 20) * 3.8f;
            // Boxes in the middle square move 14 m along z, and those that pass 18 wrap to the
            // other side: z = 1 becomes 15, while z = 4.8 becomes 18.8 and then -17.2. This clears
            // the ground for the target's 5 m circle and the agents' starting grid.
            if (MathF.Abs(x) < 7 && MathF.Abs(z) < 7) z += 14;
            box.Transform.Position = new Vector3(x, 0.4f, z > 18 ? z - 36 : z);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f + random.NextSingle(), 0.6f);
        }
        for (int i = 0; i < 40; i++)
        {
            var pad = engine.CreateObject("Trigger" + i);
            // Centred at 0.5 and 1 m high, the pads stand on the ground, where agents walk through
            // them.
            pad.Transform.Position = new Vector3(-15 + (i % 8) * 4.2f, 0.5f, -12 + (i / 8) * 6f);
            var volume = pad.AddComponent<BoxCollider>();
            volume.Size = new Vector3(2, 1, 2);
            volume.IsTrigger = true;
            pad.AddComponent<TriggerCounter>();
        }
        var target = engine.CreateObject("Target");
        target.AddComponent<Circler>().radius = 5f;
        for (int i = 0; i < 20; i++)
        {
            var enemy = engine.CreateObject("Enemy" + i);
            enemy.Transform.Position = new Vector3(-6 + (i % 5) * 3, 0, -6 + (i / 5) * 3);
            var body = enemy.AddComponent<CapsuleCollider>();
            body.Center = new Vector3(0, 0.9f, 0);
            body.Radius = 0.35f;
            body.Height = 1.8f;
            enemy.AddComponent<Rigidbody>().IsKinematic = true;
            var agent = enemy.AddComponent<NavMeshAgent>();
            agent.StoppingDistance = 1f;
            agent.Radius = 0.4f;
            enemy.AddComponent<Chaser>().target = target.Transform;
        }
        for (int i = 0; i < 10; i++)
        {
            var ball = engine.CreateObject("Projectile" + i);
            ball.Transform.Position = new Vector3(-4 + i, 1, 8);
            ball.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            ball.AddComponent<Relauncher>().seed = i;
        }
    }

    private sealed class Chaser : Component, IFrameStep
    {
        public Transform? target;
        private NavMeshAgent? _agent;

        public void OnFrame()
        {
            _agent ??= GetComponent<NavMeshAgent>();
            if (_agent is not null && target is not null) _agent.SetDestination(target.Position);
        }
    }

    private sealed class Relauncher : Component, IFixedStep
    {
        public int seed;
        private int _steps;
        private Rigidbody? _body;

        public void OnFixedStep()
        {
            _body ??= GetComponent<Rigidbody>();
            // True on the first step and every 90th after it, about 1.8 s apart at 50 steps a
            // second. The body test comes first, so steps without a body are not counted.
            if (_body is null || _steps++ % 90 != 0) return;
            // Checked only at a relaunch, so a ball that fell off stays down until its next turn
            // and then starts from its first position.
            if (Transform.Position.Y < -1) Transform.Position = new Vector3(-4 + seed, 1, 8);
            // The increment has already run, so the division gives 0, 1, 2 and so on per launch.
            // Each launch turns the ball 0.7 rad further, and seed sets the ten balls apart by the
            // same angle.
            float a = (_steps / 90 + seed) * 0.7f;
            _body.Velocity = new Vector3(MathF.Cos(a) * 8, 4, MathF.Sin(a) * 8);
        }
    }

    private sealed class TriggerCounter : Component, ITriggerEnterHandler, ITriggerExitHandler
    {
        public int inside;

        public void OnTriggerEnter(Collider other) => inside++;

        public void OnTriggerExit(Collider other) => inside--;
    }
}
