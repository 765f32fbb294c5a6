using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Animator controllers for the game's humanoids. Each call makes a new controller (gameplay may add state
/// behaviours to its states); build one per template. The first clip of each is the get-up clip, whose
/// length is what gameplay waits for after a ragdoll gets up.
/// <para>States: the get-ups of <see cref="HumanoidGetUp"/>, hit reactions "Hit_Front", "Hit_Left",
/// "Hit_Right", and per kind: the hero's "Locomotion" (idle to run by "Velocity", lean by
/// "DirectionAngle") with the aiming layer 1 ("NotAiming", "Aim", "AimRifle", chosen by the bool "Aiming"
/// and the int "Weapon" = 2 for long guns); the zombie's "Idle", "Walk" (bool "IsMoving") and
/// "Zombie Attack"; the gunner's "Idle", "Walk", "Shoot" (and "Zombie Attack" playing the shot).</para>
/// </summary>
public static class HumanoidControllers
{
    public static readonly string[] HitStates = ["Hit_Front", "Hit_Left", "Hit_Right"];

    public static AnimatorController Hero()
    {
        var c = new AnimatorController("Hero");
        c.AddFloat("Velocity", 0f, damping: 0.08f).AddFloat("DirectionAngle").AddBool("Aiming").AddInt("Weapon").AddBool("IsMoving");
        var layer = c.AddLayer("Base");
        var (back, belly) = HumanoidGetUp.AddStates(layer);
        // One cycle is two steps: at full speed (6 m/s) 0.5 s, the footstep pace of the character.
        var move = layer.AddState("Locomotion", Clip("Locomotion", 0.9f, true, HumanoidMotions.Locomotion));
        move.SpeedParameter = "Velocity";
        move.SpeedRangeMin = 0.8f;
        move.SpeedRangeMax = 1.8f;
        layer.DefaultState = move;
        back.AddTransition(move, 0.2f, exitTime: 1f);
        belly.AddTransition(move, 0.2f, exitTime: 1f);
        AddHits(layer, move, HumanoidMotions.HitFront, HumanoidMotions.HitLeft, HumanoidMotions.HitRight);

        var rig = HumanoidBuilder.StandardRig;
        var arms = rig.Mask(HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
            HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
            HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        var aim = c.AddLayer("Aiming", 0f, arms, weightDamping: 0.07f);
        var none = aim.AddState("NotAiming");
        var pistol = aim.AddState("Aim", Clip("Aim", 2f, true, HumanoidMotions.AimPistol));
        var rifle = aim.AddState("AimRifle", Clip("AimRifle", 2f, true, HumanoidMotions.AimRifle));
        none.AddTransition(rifle, 0.12f).WhenTrue("Aiming").WhenEquals("Weapon", 2);
        none.AddTransition(pistol, 0.12f).WhenTrue("Aiming");
        pistol.AddTransition(none, 0.15f).WhenFalse("Aiming");
        rifle.AddTransition(none, 0.15f).WhenFalse("Aiming");
        pistol.AddTransition(rifle, 0.15f).WhenEquals("Weapon", 2);
        rifle.AddTransition(pistol, 0.15f).WhenNotEqual("Weapon", 2);
        return c;
    }

    public static AnimatorController Zombie()
    {
        var c = new AnimatorController("Zombie");
        c.AddBool("IsMoving");
        var layer = c.AddLayer("Base");
        var (back, belly) = HumanoidGetUp.AddStates(layer);
        var idle = layer.AddState("Idle", Clip("ZombieIdle", 3f, true, HumanoidMotions.ZombieIdle));
        var walk = layer.AddState("Walk", Clip("ZombieWalk", 1.15f, true, HumanoidMotions.ZombieWalk));
        Stride(walk, 1.2f);
        layer.DefaultState = idle;
        idle.AddTransition(walk, 0.2f).WhenTrue("IsMoving");
        walk.AddTransition(idle, 0.25f).WhenFalse("IsMoving");
        var attack = layer.AddState("Zombie Attack", Clip("ZombieAttack", 1f, false, HumanoidMotions.ZombieAttack));
        attack.PlayBlend = 0.1f;
        attack.AddTransition(idle, 0.2f, exitTime: 1f);
        back.AddTransition(idle, 0.2f, exitTime: 1f);
        belly.AddTransition(idle, 0.2f, exitTime: 1f);
        AddHits(layer, idle, HumanoidMotions.ZombieHitFront, HumanoidMotions.ZombieHitLeft, HumanoidMotions.ZombieHitRight);
        return c;
    }

    public static AnimatorController Gunner()
    {
        var c = new AnimatorController("Gunner");
        c.AddBool("IsMoving");
        var layer = c.AddLayer("Base");
        var (back, belly) = HumanoidGetUp.AddStates(layer);
        var idle = layer.AddState("Idle", Clip("GunnerIdle", 3f, true, HumanoidMotions.GunnerIdle));
        var walk = layer.AddState("Walk", Clip("GunnerWalk", 0.9f, true, HumanoidMotions.GunnerWalk));
        Stride(walk, 1.5f);
        layer.DefaultState = idle;
        idle.AddTransition(walk, 0.2f).WhenTrue("IsMoving");
        walk.AddTransition(idle, 0.25f).WhenFalse("IsMoving");
        var shotClip = Clip("GunnerShoot", 0.45f, false, HumanoidMotions.GunnerShoot);
        foreach (var name in (ReadOnlySpan<string>)["Shoot", "Zombie Attack"])
        {
            var shoot = layer.AddState(name, shotClip);
            shoot.PlayBlend = 0.05f;
            shoot.AddTransition(idle, 0.15f, exitTime: 1f);
        }
        back.AddTransition(idle, 0.2f, exitTime: 1f);
        belly.AddTransition(idle, 0.2f, exitTime: 1f);
        AddHits(layer, idle, HumanoidMotions.HitFront, HumanoidMotions.HitLeft, HumanoidMotions.HitRight);
        return c;
    }

    /// <summary>The walk's cadence follows the ground speed; a standing "walk" (blocked agent) barely moves.</summary>
    private static void Stride(AnimatorState walk, float metresPerCycle)
    {
        walk.StrideLength = metresPerCycle;
        walk.SpeedRangeMin = 0.35f;
        walk.SpeedRangeMax = 2.6f;
    }

    private static void AddHits(AnimatorLayer layer, AnimatorState back, PoseMotion.Function front, PoseMotion.Function left, PoseMotion.Function right)
    {
        PoseMotion.Function[] motions = [front, left, right];
        for (int i = 0; i < HitStates.Length; i++)
        {
            var hit = layer.AddState(HitStates[i], Clip(HitStates[i], 0.5f, false, motions[i]));
            hit.PlayBlend = 0.06f;
            hit.AddTransition(back, 0.18f, exitTime: 0.9f);
        }
    }

    internal static AnimationClip Clip(string name, float length, bool loop, PoseMotion.Function motion) =>
        new(name, length, loop, new PoseMotion(motion));
}
