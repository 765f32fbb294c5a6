using System.Numerics;
using Tidehold.Platform;
using H = Tidehold.Platform.HumanBone;

namespace Tidehold.Game;

/// <summary>
/// Poses of the standard humanoid made by code: breathing idles, a walk-to-run cycle driven by "Velocity"
/// that leans toward the movement ("DirectionAngle", world degrees from +x toward +z), arm poses for aiming,
/// zombie shuffles and swipes, a gunner's stance and recoil, and hit flinches. Angles are degrees; x turns a
/// limb forward when negative (arms, thighs) and bends knees back when positive.
/// </summary>
public static class HumanoidMotions
{
    public static readonly int VelocityHash = Animator.StringToHash("Velocity");
    public static readonly int DirectionAngleHash = Animator.StringToHash("DirectionAngle");

    private const float Tau = MathF.PI * 2f;

    public static void Idle(in MotionContext c, Pose pose) => Breathe(pose, c.StateSeconds, 1f);

    /// <summary>Idle blended into a walk and a run by the smoothed "Velocity" (0..1), one stride per cycle.</summary>
    public static void Locomotion(in MotionContext c, Pose pose)
    {
        var a = c.Animator;
        float v = Mathx.Clamp01(a.GetSmoothedFloat(VelocityHash));
        float w = SmoothStep(0.02f, 0.3f, v);
        Breathe(pose, c.StateSeconds, 1f - 0.7f * w);
        if (w <= 0f) return;
        var (fx, fz) = LocalDirection(a);
        Stride(pose, c.NormalizedTime * Tau, v, w, fx, fz, armSwing: true);
    }

    /// <summary>Arms forward, both hands on a pistol (aiming layer).</summary>
    public static void AimPistol(in MotionContext c, Pose pose)
    {
        float sway = StrictMath.Sin(c.StateSeconds * 1.7f) * 1.2f;
        pose.Rotate(H.Chest, 0, -6f + sway * 0.5f, 0);
        pose.Rotate(H.Head, 4f, 6f, 0);
        pose.Rotate(H.RightUpperArm, -87f + sway, 0, -12f);
        pose.Rotate(H.RightLowerArm, -3f, 0, 0);
        pose.Rotate(H.LeftUpperArm, -76f + sway, 0, 30f);
        pose.Rotate(H.LeftLowerArm, -28f, 0, 0);
    }

    /// <summary>A long gun held at the shoulder with the left hand along the barrel (aiming layer).</summary>
    public static void AimRifle(in MotionContext c, Pose pose)
    {
        float sway = StrictMath.Sin(c.StateSeconds * 1.5f) * 1f;
        pose.Rotate(H.Chest, 0, -14f + sway * 0.5f, 0);
        pose.Rotate(H.Head, 6f, 12f, 0);
        pose.Rotate(H.RightUpperArm, -48f + sway, 0, -28f);
        pose.Rotate(H.RightLowerArm, -44f, 0, 0);
        pose.Rotate(H.LeftUpperArm, -84f + sway, 0, 36f);
        pose.Rotate(H.LeftLowerArm, -12f, 0, 0);
    }

    public static void ZombieIdle(in MotionContext c, Pose pose) => ZombieStance(pose, c.StateSeconds, 1f);

    /// <summary>A limping shuffle with the arms reaching forward.</summary>
    public static void ZombieWalk(in MotionContext c, Pose pose)
    {
        ZombieStance(pose, c.StateSeconds, 0.85f);
        float phase = c.NormalizedTime * Tau;
        float s = StrictMath.Sin(phase);
        Stride(pose, phase, 0.25f, 1f, 0f, 1f, armSwing: false, limp: 0.45f);
        pose.Rotate(H.Hips, 0, 0, 5f * s);
        pose.Rotate(H.Chest, 0, 0, -4f * s);
        pose.Rotate(H.LeftUpperArm, 6f * s, 0, 0);
        pose.Rotate(H.RightUpperArm, -6f * s, 0, 0);
    }

    /// <summary>Wind up with both arms overhead, then a downward swipe that lands at about 0.6 of the clip.</summary>
    // The attack's keys: made once, not at each call (an unoptimised build makes a span's literal anew each time).
    private static readonly float[] s_attackTimes = [0f, 0.42f, 0.6f, 0.78f, 1f];
    private static readonly float[] s_attackArms = [-70f, -165f, -30f, -40f, -70f];
    private static readonly float[] s_attackSpine = [14f, -10f, 30f, 24f, 14f];
    private static readonly float[] s_attackChest = [8f, -10f, 14f, 10f, 8f];
    private static readonly float[] s_attackElbows = [-15f, -35f, -5f, -10f, -15f];

    public static void ZombieAttack(in MotionContext c, Pose pose)
    {
        float t = c.NormalizedTime;
        int k = Segment(s_attackTimes, t, out float u);
        float arm = Mix(s_attackArms, k, u), sp = Mix(s_attackSpine, k, u), ch = Mix(s_attackChest, k, u), el = Mix(s_attackElbows, k, u);
        Breathe(pose, c.StateSeconds, 0.4f);
        pose.Rotate(H.Spine, sp, 0, 0);
        pose.Rotate(H.Chest, ch, 0, 0);
        pose.Rotate(H.Head, -8f, 0, 6f);
        pose.Rotate(H.LeftUpperArm, arm, 0, 12f);
        pose.Rotate(H.RightUpperArm, arm, 0, -12f);
        pose.Rotate(H.LeftLowerArm, el, 0, 0);
        pose.Rotate(H.RightLowerArm, el, 0, 0);
        float lunge = MathF.Max(0f, sp - 14f) / 16f;
        pose.Move(H.Hips, new Vector3(0, -0.04f * lunge, 0.06f * lunge));
        pose.Rotate(H.LeftUpperLeg, -10f * lunge, 0, 0);
        pose.Rotate(H.LeftLowerLeg, 18f * lunge, 0, 0);
        pose.Rotate(H.RightLowerLeg, 10f * lunge, 0, 0);
    }

    public static void GunnerIdle(in MotionContext c, Pose pose)
    {
        Breathe(pose, c.StateSeconds, 1f);
        GunnerArms(pose, c.StateSeconds);
    }

    public static void GunnerWalk(in MotionContext c, Pose pose)
    {
        Breathe(pose, c.StateSeconds, 0.3f);
        Stride(pose, c.NormalizedTime * Tau, 0.45f, 1f, 0f, 1f, armSwing: false);
        GunnerArms(pose, c.StateSeconds);
    }

    /// <summary>A sharp kick of the gun arm and shoulders, settling back.</summary>
    public static void GunnerShoot(in MotionContext c, Pose pose)
    {
        Breathe(pose, c.StateSeconds, 0.5f);
        GunnerArms(pose, c.StateSeconds);
        float e = Flinch(c.Time, 0.04f, 10f);
        pose.Rotate(H.RightUpperArm, -18f * e, 0, 0);
        pose.Rotate(H.RightLowerArm, -14f * e, 0, 0);
        pose.Rotate(H.Chest, -6f * e, 0, 0);
        pose.Rotate(H.Head, -5f * e, 0, 0);
    }

    public static void HitFront(in MotionContext c, Pose pose) => Hit(c, pose, 0);
    public static void HitLeft(in MotionContext c, Pose pose) => Hit(c, pose, -1);
    public static void HitRight(in MotionContext c, Pose pose) => Hit(c, pose, 1);

    /// <summary>A zombie's flinches keep its hunched stance underneath.</summary>
    public static void ZombieHitFront(in MotionContext c, Pose pose) => ZombieHit(c, pose, 0);
    public static void ZombieHitLeft(in MotionContext c, Pose pose) => ZombieHit(c, pose, -1);
    public static void ZombieHitRight(in MotionContext c, Pose pose) => ZombieHit(c, pose, 1);

    private static void ZombieHit(in MotionContext c, Pose pose, int side)
    {
        ZombieStance(pose, c.StateSeconds, 0.5f);
        Flinch(pose, c.Time, side);
    }

    private static void Hit(in MotionContext c, Pose pose, int side)
    {
        Breathe(pose, c.StateSeconds, 0.5f);
        Flinch(pose, c.Time, side);
    }

    /// <summary>Thrown back (side 0) or twisted away from a blow from the left (-1) or right (+1).</summary>
    private static void Flinch(Pose pose, float time, int side)
    {
        float e = Flinch(time, 0.07f, 6f);
        if (side == 0)
        {
            pose.Rotate(H.Spine, -18f * e, 0, 0);
            pose.Rotate(H.Chest, -12f * e, 0, 0);
            pose.Rotate(H.Head, -20f * e, 0, 0);
            pose.Rotate(H.LeftUpperArm, 25f * e, 0, -30f * e);
            pose.Rotate(H.RightUpperArm, 25f * e, 0, 30f * e);
            pose.Move(H.Hips, new Vector3(0, -0.03f * e, -0.06f * e));
        }
        else
        {
            pose.Rotate(H.Spine, 6f * e, 18f * side * e, 16f * side * e);
            pose.Rotate(H.Chest, 0, 12f * side * e, 8f * side * e);
            pose.Rotate(H.Head, 0, -15f * side * e, 14f * side * e);
            pose.Rotate(side < 0 ? H.LeftUpperArm : H.RightUpperArm, 10f * e, 0, -side * 35f * e);
            pose.Move(H.Hips, new Vector3(0.05f * side * e, -0.02f * e, 0));
        }
        pose.Rotate(H.LeftLowerLeg, 16f * e, 0, 0);
        pose.Rotate(H.RightLowerLeg, 16f * e, 0, 0);
        pose.Rotate(H.LeftUpperLeg, -8f * e, 0, 0);
        pose.Rotate(H.RightUpperLeg, -8f * e, 0, 0);
    }

    /// <summary>0 → 1 over <paramref name="rise"/> seconds, then an exponential settle at <paramref name="decay"/> per second.</summary>
    private static float Flinch(float time, float rise, float decay) =>
        time < rise ? time / rise : StrictMath.Exp(-(time - rise) * decay);

    private static void Breathe(Pose pose, float seconds, float amount)
    {
        if (amount <= 0f) return;
        float b = StrictMath.Sin(seconds * (Tau / 3.4f));
        float look = StrictMath.Sin(seconds * (Tau / 7.3f));
        pose.Rotate(H.Spine, (1.5f + 0.8f * b) * amount, 0, 0);
        pose.Rotate(H.Chest, -1.4f * b * amount, 0, 0);
        pose.Rotate(H.Head, 1f * b * amount, 4f * look * amount, 0);
        pose.Rotate(H.LeftUpperArm, 2f * amount, 0, (-5f - 1.2f * b) * amount);
        pose.Rotate(H.RightUpperArm, 2f * amount, 0, (5f + 1.2f * b) * amount);
        pose.Rotate(H.LeftLowerArm, -12f * amount, 0, 0);
        pose.Rotate(H.RightLowerArm, -12f * amount, 0, 0);
        pose.Rotate(H.LeftUpperLeg, -2f * amount, 0, -1.5f * amount);
        pose.Rotate(H.RightUpperLeg, -2f * amount, 0, 1.5f * amount);
        pose.Rotate(H.LeftLowerLeg, 4f * amount, 0, 0);
        pose.Rotate(H.RightLowerLeg, 4f * amount, 0, 0);
        pose.Move(H.Hips, new Vector3(0, (0.004f * b - 0.006f) * amount, 0));
    }

    private static void ZombieStance(Pose pose, float seconds, float armAmount)
    {
        float sway = StrictMath.Sin(seconds * 1.3f);
        float loll = StrictMath.Sin(seconds * 0.9f + 1f);
        Breathe(pose, seconds * 0.7f, 0.6f);
        pose.Rotate(H.Spine, 14f, 0, 3f * sway);
        pose.Rotate(H.Chest, 8f, 4f * sway, 0);
        pose.Rotate(H.Head, -12f, 8f * loll, 14f + 4f * loll);
        pose.Rotate(H.LeftUpperArm, -72f * armAmount - 10f, 0, 10f);
        pose.Rotate(H.RightUpperArm, -66f * armAmount - 10f, 0, -14f);
        pose.Rotate(H.LeftLowerArm, -14f, 0, 0);
        pose.Rotate(H.RightLowerArm, -20f, 0, 0);
        pose.Rotate(H.LeftLowerLeg, 8f, 0, 0);
        pose.Rotate(H.RightLowerLeg, 12f, 0, 0);
        pose.Move(H.Hips, new Vector3(0.02f * sway, -0.03f, 0));
    }

    private static void GunnerArms(Pose pose, float seconds)
    {
        float sway = StrictMath.Sin(seconds * 1.6f) * 1.5f;
        pose.Rotate(H.Chest, 0, -8f, 0);
        pose.Rotate(H.RightUpperArm, -82f + sway, 0, -10f);
        pose.Rotate(H.RightLowerArm, -8f, 0, 0);
        pose.Rotate(H.LeftUpperArm, -70f + sway, 0, 28f);
        pose.Rotate(H.LeftLowerArm, -34f, 0, 0);
    }

    /// <summary>One stride: legs swing along the local direction (fx, fz), knees lift the leg that swings
    /// forward, the hips bob and turn, the body leans into the movement, arms swing against the legs.</summary>
    private static void Stride(Pose pose, float phase, float v, float w, float fx, float fz, bool armSwing, float limp = 0f)
    {
        float s = StrictMath.Sin(phase), co = StrictMath.Cos(phase);
        float swing = (24f + 20f * v) * w;
        float knee = (30f + 45f * v) * w;
        for (int side = 0; side < 2; side++)
        {
            float ls = side == 0 ? s : -s;
            float lc = side == 0 ? co : -co;
            float amount = side == 1 ? 1f - limp : 1f;
            float hip = swing * ls * amount;
            float bend = (knee * StrictMath.Pow(MathF.Max(0f, lc), 1.5f) + 6f * w) * amount;
            float push = 14f * MathF.Max(0f, -ls) * w * amount;
            var upper = side == 0 ? H.LeftUpperLeg : H.RightUpperLeg;
            var lower = side == 0 ? H.LeftLowerLeg : H.RightLowerLeg;
            var foot = side == 0 ? H.LeftFoot : H.RightFoot;
            pose.Rotate(upper, -hip * fz, 0, hip * fx);
            pose.Rotate(lower, bend, 0, 0);
            pose.Rotate(foot, -0.6f * (bend - hip * fz) + push, 0, 0);
        }
        float bob = (0.015f + 0.035f * v) * w;
        pose.Move(H.Hips, new Vector3(0.015f * s * w, -bob * MathF.Abs(s) - 0.02f * v * w, 0));
        pose.Rotate(H.Hips, 0, 7f * s * w * fz, 0);
        float lean = (3f + 9f * v) * w;
        pose.Rotate(H.Spine, lean * fz, 0, -lean * fx);
        pose.Rotate(H.Chest, 0, -9f * s * w * fz, 0);
        pose.Rotate(H.Head, -lean * 0.5f * fz, 2f * s * w, 0);
        if (!armSwing) return;
        float arm = (18f + 30f * v) * w * (0.35f + 0.65f * MathF.Abs(fz));
        pose.Rotate(H.LeftUpperArm, arm * s, 0, 0);
        pose.Rotate(H.RightUpperArm, -arm * s, 0, 0);
        float elbow = -(8f + 45f * v) * w;
        pose.Rotate(H.LeftLowerArm, elbow - 10f * MathF.Max(0f, -s) * w, 0, 0);
        pose.Rotate(H.RightLowerArm, elbow - 10f * MathF.Max(0f, s) * w, 0, 0);
    }

    /// <summary>The movement direction in the character's own frame (x right, z forward), from "DirectionAngle".</summary>
    private static (float X, float Z) LocalDirection(Animator a)
    {
        if (a.GetFloat(VelocityHash) <= 1e-3f) return (0f, 1f);
        float angle = a.GetFloat(DirectionAngleHash) * Mathx.Deg2Rad;
        var world = new Vector3(StrictMath.Cos(angle), 0f, StrictMath.Sin(angle));
        var local = Vector3.Transform(world, Quaternion.Inverse(a.Transform.Rotation));
        float len = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        return len < 1e-4f ? (0f, 1f) : (local.X / len, local.Z / len);
    }

    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Mathx.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>The key segment that holds <paramref name="t"/> and the eased share <paramref name="u"/> of the way through it.</summary>
    internal static int Segment(ReadOnlySpan<float> times, float t, out float u)
    {
        int last = times.Length - 1;
        if (t <= times[0]) { u = 0f; return 0; }
        if (t >= times[last]) { u = 1f; return last - 1; }
        int k = 0;
        while (k < last - 1 && t >= times[k + 1]) k++;
        float span = times[k + 1] - times[k];
        float x = span > 0f ? (t - times[k]) / span : 1f;
        u = x * x * (3f - 2f * x);
        return k;
    }

    internal static float Mix(ReadOnlySpan<float> values, int k, float u) => values[k] + (values[k + 1] - values[k]) * u;
}
