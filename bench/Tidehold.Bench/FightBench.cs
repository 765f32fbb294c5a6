/*
 * Builds a crowd of chasing agents around a circling target that also carries the gun, with lying
 * resources and fallen ragdolls as standing load. Gun and projectiles keep one shared count,
 * inFlight: Gun raises it for each shot, Bullet and Shot lower it in OnDestroy, and Gun refills to
 * ten on its next step. Templates must exist before the components that spawn from them are wired
 * up, so Build makes the effects first, then the resource, and the bullet and pellet last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>A busy fight at engine level, one headless 60 fps frame: agents chasing a moving target and
/// kicking up footstep dust, 5 ragdolls lying, 10 projectiles in flight (bullets moved by code, pellets
/// thrown as rigid bodies) that respawn as they hit or expire and leave hit effects, resources jumping out
/// now and then, and 1,000 resources lying as triggers. Everything spawned comes from templates through
/// plain Instantiate / Destroy. Reports time and managed bytes per frame.</summary>
public class FightBench() : SceneFrameBench("Fight", 900)
{
    [Params(20, 200)]
    public int Agents { get; set; }

    protected override void Build(Engine engine)
    {
        IslandInWater(engine, 80, 200);

        // The puff's 0.35 s life is shorter than the 0.4 s least gap between one agent's puffs, so
        // the dust on screen grows with the crowd and not with time.
        var dust = Effect(engine, "Walk", burst: 4, life: 0.35f);
        var hit = Effect(engine, "EnemyHit", burst: 12, life: 0.4f);
        var resource = Resource(engine);

        for (int i = 0; i < 1000; i++)
        {
            // A grid of 40 columns and 25 rows: i = 41 is column 1, row 1, so x = -28.5 and z =
            // -27.6. The last row is at z = 27.6, short of the ragdolls at 34.
            float x = -30 + (i % 40) * 1.5f, z = -30 + (i / 40) * 2.4f;
            engine.Instantiate(resource, new Vector3(x, 0.2f, z), Quaternion.Identity);
        }

        var zombie = engine.CreateTemplate("Zombie");
        HumanoidBuilder.Build(zombie, HumanoidLooks.Zombie, HumanoidControllers.Zombie()).Ragdoll!.BoneTag = "EnemyRagdoll";
        for (int i = 0; i < 5; i++)
        {
            var felled = engine.Instantiate(zombie, new Vector3(-20 + i * 10, 0, 34), Quaternion.Identity);
            var ragdoll = felled.GetComponent<Ragdoll>()!;
            ragdoll.EnterRagdoll();
            foreach (var rb in ragdoll.Bodies) rb.AddExplosionForce(800f, felled.Transform.Position + new Vector3(0.5f, 0.2f, -1f), 5f, 0.5f);
        }

        var target = engine.CreateObject("Target");
        target.AddComponent<Circler>().radius = 8f;
        // The smallest square grid that holds the crowd, spread over the same 40 units whatever
        // its size: 20 agents give side 5 and a spacing of 8, 200 give side 15 and about 2.7. More
        // agents therefore also means a denser crowd.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Agents));
        for (int i = 0; i < Agents; i++)
        {
            var enemy = engine.CreateObject("Enemy" + i);
            enemy.Tag = "Enemy";
            enemy.Transform.Position = new Vector3(-20 + (i % side) * 40f / side, 0, -20 + (i / side) * 40f / side);
            var body = enemy.AddComponent<CapsuleCollider>();
            // Half the height of 1.8, so the capsule's foot is at the object's own position on the
            // ground.
            body.Center = new Vector3(0, 0.9f, 0);
            body.Radius = 0.35f;
            body.Height = 1.8f;
            enemy.AddComponent<Rigidbody>().IsKinematic = true;
            var agent = enemy.AddComponent<NavMeshAgent>();
            agent.StoppingDistance = 1f;
            agent.Radius = 0.4f;
            var chaser = enemy.AddComponent<Chaser>();
            chaser.target = target.Transform;
            chaser.dust = dust;
            chaser.phase = i * 0.037f;
        }

        // Sits on the circling target, so shots start from a moving point and set out in all
        // directions through the crowd.
        var gun = target.AddComponent<Gun>();
        gun.bullet = BulletTemplate(engine, hit);
        gun.pellet = Pellet(engine);
        gun.resource = resource;
    }

    /// <summary>
    /// Makes a one-burst effect whose copies remove themselves when done, so callers instantiate
    /// one and keep no reference to it.
    /// </summary>
    private static SceneObject Effect(Engine engine, string name, int burst, float life)
    {
        var template = engine.CreateTemplate(name);
        Pool(template);
        var emitter = template.AddComponent<ParticleEmitter>();
        emitter.Burst = burst;
        emitter.Lifetime = life;
        emitter.DestroyWhenDone = true;
        return template;
    }

    private static SceneObject Resource(Engine engine)
    {
        var template = engine.CreateTemplate("Resource");
        Pool(template);
        template.Tag = "Resource";
        var volume = template.AddComponent<SphereCollider>();
        volume.Radius = 0.3f;
        volume.IsTrigger = true;
        volume.NavigationStatic = false;
        template.AddComponent<Lying>();
        return template;
    }

    private static SceneObject BulletTemplate(Engine engine, SceneObject hit)
    {
        var template = engine.CreateTemplate("Bullet");
        Pool(template);
        var volume = template.AddComponent<SphereCollider>();
        volume.Radius = 0.1f;
        volume.IsTrigger = true;
        // The effect is the same for all bullets and is set on the template; the gun is set on
        // each copy as it is fired.
        template.AddComponent<Bullet>().hitEffect = hit;
        return template;
    }

    private static SceneObject Pellet(Engine engine)
    {
        var template = engine.CreateTemplate("Pellet");
        Pool(template);
        var volume = template.AddComponent<SphereCollider>();
        volume.Radius = 0.08f;
        volume.IsTrigger = true;
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        template.AddComponent<Shot>();
        return template;
    }

    // The one line a template author adds to have its copies recycled.
    private static void Pool(SceneObject template) => template.Recycled = true;

    private sealed class Chaser : Component, IFrameStep
    {
        public Transform? target;
        public SceneObject? dust;
        public float phase;
        private NavMeshAgent? _agent;
        private float _step;

        public void OnFrame()
        {
            _agent ??= GetComponent<NavMeshAgent>();
            if (_agent is null || target is null) return;
            _agent.SetDestination(target.Position);
            _step += Time.DeltaTime;
            // The gap between puffs is 0.4 to 0.5 s depending on phase: agent 3 has phase 0.111,
            // which leaves 0.011 and gives 0.411 s. Equal gaps would have the whole crowd spawn
            // its dust in the same frame.
            if (_step < 0.4f + phase % 0.1f || dust is null) return;
            _step = 0;
            // Squared speed against 0.25 means faster than 0.5 units a second. The timer has
            // already restarted, so a slow agent waits a full gap before it is tested again.
            if (_agent.Velocity.LengthSquared() > 0.25f) Engine.Instantiate(dust, Transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>Keeps ten projectiles in flight from the moving target toward the crowd, and throws a
    /// resource out of the crowd twice a second.</summary>
    private sealed class Gun : Component, IFrameStep
    {
        public SceneObject? bullet, pellet, resource;
        /// <summary>
        /// Projectiles fired and not yet destroyed. Whatever a new kind of projectile does, it must
        /// lower this exactly once, or the gun stops firing at ten or goes over it.
        /// </summary>
        public int inFlight;
        private int _shots;
        private float _resourceTimer;

        public void OnFrame()
        {
            // Refills in one step, so the first frame fires all ten, five of each kind; later
            // frames replace only what was destroyed.
            while (inFlight < 10 && bullet != null && pellet != null)
            {
                // Each shot turns 0.61 radians, about 35 degrees, from the last. The count goes up
                // here, before the even/odd test below, so the very first shot (count 1) is a
                // pellet and the second a bullet.
                float a = _shots++ * 0.61f;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var from = Transform.Position + new Vector3(0, 1, 0);
                if (_shots % 2 == 0)
                {
                    var shot = Engine.Instantiate(bullet, from, Quat.LookRotation(dir)).GetComponent<Bullet>()!;
                    // Without this link the projectile's OnDestroy could not give its place back
                    // to the count.
                    shot.gun = this;
                }
                else
                {
                    var shot = Engine.Instantiate(pellet, from, Quaternion.Identity);
                    shot.GetComponent<Shot>()!.gun = this;
                    shot.GetComponent<Rigidbody>()!.Velocity = dir * 14f + new Vector3(0, 3, 0);
                    // A pellet has no hit handling, so this delay is what ends it and frees its
                    // place.
                    Engine.Destroy(shot, 1.5f);
                }
                inFlight++;
            }
            _resourceTimer += Time.DeltaTime;
            if (_resourceTimer < 0.5f || resource == null) return;
            _resourceTimer = 0;
            // The throwing angle follows the shot count, so resources come out at changing places
            // on a circle of radius 12.
            float b = _shots * 1.3f;
            var at = new Vector3(MathF.Cos(b) * 12, 0.2f, MathF.Sin(b) * 12);
            var thrown = Engine.Instantiate(resource, at + new Vector3(0, 1, 0), Quaternion.Identity);
            thrown.Transform.DoJump(at + new Vector3(1.5f, 0, 0), 1.2f, 1, 0.6f);
            // One every 0.5 s, each kept 3 s, holds about six thrown resources at a time on top of
            // the 1,000 lying ones.
            Engine.Destroy(thrown, 3f);
        }
    }

    /// <summary>A bullet: a trigger moved by code; it hits the first enemy it touches or gives up after 25 m.</summary>
    private sealed class Bullet : Component, IFrameStep, ITriggerEnterHandler
    {
        public SceneObject? hitEffect;
        public Gun? gun;
        private float _travelled;

        public void OnFrame()
        {
            float step = 18f * Time.DeltaTime;
            Transform.Position += Transform.Forward * step;
            _travelled += step;
            // At 60 fps a step is 0.3, so a bullet that hits nothing goes on its 84th frame, after
            // about 1.4 s.
            if (_travelled > 25f) Engine.Destroy(SceneObject);
        }

        public void OnTriggerEnter(Collider other)
        {
            // Resources, other projectiles and ragdoll bones tagged "EnemyRagdoll" do not stop a
            // bullet.
            if (other.Tag != "Enemy") return;
            if (hitEffect != null) Engine.Instantiate(hitEffect, Transform.Position, Quaternion.Identity);
            Engine.Destroy(SceneObject);
        }

        /// <summary>
        /// Both ways a bullet ends, a hit and running out of range, come through here, so neither
        /// lowers the count itself.
        /// </summary>
        protected internal override void OnDestroy()
        {
            if (gun != null) gun.inFlight--;
        }
    }

    /// <summary>A pellet: a thrown rigid body with a trigger, destroyed by a delayed destroy.</summary>
    private sealed class Shot : Component
    {
        public Gun? gun;

        protected internal override void OnDestroy()
        {
            if (gun != null) gun.inFlight--;
        }
    }

    /// <summary>
    /// Being touched never removes a resource, so the 1,000 laid out by Build stay for the whole
    /// run and the load does not thin out.
    /// </summary>
    private sealed class Lying : Component, ITriggerEnterHandler
    {
        public int touched;

        public void OnTriggerEnter(Collider other) => touched++;
    }
}
