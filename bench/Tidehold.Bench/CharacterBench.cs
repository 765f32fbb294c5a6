/*
 * Puts 20 walking humanoids from three templates and ten zombies thrown down as ragdolls on one
 * floor, so a frame pays for animation and fallen bodies together. Build only places things; from
 * then on each walker's Driver works out position, facing and animator values from the clock, with
 * no navigation or combat code taking part. The walkers share nothing but the clock, and a phase
 * per walker keeps them from changing state in step.
 */
using System.Numerics;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>One headless 60 fps frame with 20 animated characters (heroes walking in circles and aiming,
/// zombies and gunners switching between idle and walk) and 10 felled ragdolls lying on the ground, plus
/// a follow camera. Reports time and managed bytes per frame in steady state.</summary>
public class CharacterBench() : SceneFrameBench("Characters", 480)
{
    protected override void Build(Engine engine)
    {
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which the
        // characters are placed.
        var floor = engine.CreateObject("Island");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);

        var hero = engine.CreateTemplate("Hero");
        HumanoidBuilder.Build(hero, HumanoidLooks.Hero, HumanoidControllers.Hero());
        var zombie = engine.CreateTemplate("Zombie");
        HumanoidBuilder.Build(zombie, HumanoidLooks.Zombie, HumanoidControllers.Zombie()).Ragdoll!.BoneTag = "EnemyRagdoll";
        var gunner = engine.CreateTemplate("Gunner");
        HumanoidBuilder.Build(gunner, HumanoidLooks.Gunner, HumanoidControllers.Gunner());

        Transform? followed = null;
        for (int i = 0; i < 20; i++)
        {
            var template = (i % 3) switch { 0 => hero, 1 => zombie, _ => gunner };
            // Five columns 8 apart and four rows 6 apart: i = 7 is column 2, row 1, so x = -4 and
            // z = -6.
            var copy = engine.Instantiate(template, new Vector3(-20 + (i % 5) * 8, 0, -12 + (i / 5) * 6), Quaternion.Identity);
            var driver = copy.AddComponent<Driver>();
            driver.phase = i * 0.7f;
            driver.aims = i % 2 == 0;
            followed ??= copy.Transform;
        }
        for (int i = 0; i < 10; i++)
        {
            // The walkers get no further than z = 8 (last row 6, circle radius 2), so this row at
            // 14 stays clear of them.
            var felled = engine.Instantiate(zombie, new Vector3(-18 + i * 4, 0, 14), Quaternion.Identity);
            var ragdoll = felled.GetComponent<Ragdoll>()!;
            ragdoll.EnterRagdoll();
            foreach (var rb in ragdoll.Bodies) rb.AddExplosionForce(800f, felled.Transform.Position + new Vector3(0.5f, 0.2f, -1f), 5f, 0.5f);
        }

        var cam = engine.CreateObject("Follow").AddComponent<VirtualCamera>();
        cam.Follow = followed;
        engine.CreateObject("Main Camera").AddComponent<CameraBrain>();
    }

    /// <summary>Feeds an animator the way gameplay does: speed and direction every frame, moving bools now and then.</summary>
    private sealed class Driver : Component, IFrameStep
    {
        private static readonly int VelocityHash = Animator.StringToHash("Velocity");
        private static readonly int DirectionHash = Animator.StringToHash("DirectionAngle");
        private static readonly int MovingHash = Animator.StringToHash("IsMoving");
        private static readonly int AimingHash = Animator.StringToHash("Aiming");

        public float phase;
        public bool aims;
        private Animator? _anim;
        private Vector3 _centre;

        protected internal override void OnFirstRun()
        {
            _anim = GetComponent<Animator>();
            // The circle needs a fixed centre: taken from the current position each frame, it
            // would wander off with the walker.
            _centre = Transform.Position;
        }

        public void OnFrame()
        {
            if (_anim is null) return;
            float t = (float)Time.TimeSinceStart + phase;
            float speed = 0.5f + 0.5f * MathF.Sin(t * 0.3f);
            var dir = new Vector3(MathF.Cos(t * 0.5f), 0, MathF.Sin(t * 0.5f));
            // The offset's rate of change is exactly dir, so the walker faces along its path and
            // covers 1 unit a second on a circle of radius 2.
            Transform.Position = _centre + new Vector3(MathF.Sin(t * 0.5f), 0, -MathF.Cos(t * 0.5f)) * 2f;
            Transform.Rotation = Quat.LookRotation(dir);
            _anim.SetFloat(VelocityHash, speed);
            _anim.SetFloat(DirectionHash, MathF.Atan2(dir.Z, dir.X) * Mathx.Rad2Deg);
            // True for about 60 % of each 15.7 s cycle; the object keeps circling even while the
            // animator is told it stands.
            _anim.SetBool(MovingHash, MathF.Sin(t * 0.4f) > -0.3f);
            // Layer 1 exists only with two or more layers, so a one-layer animator leaves here
            // even when aims is set.
            if (!aims || _anim.LayerCount < 2) return;
            bool aiming = MathF.Sin(t * 0.2f) > 0f;
            _anim.SetLayerWeight(1, aiming ? 1f : 0f);
            _anim.SetBool(AimingHash, aiming);
        }
    }
}
