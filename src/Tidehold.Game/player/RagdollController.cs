using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A self-contained fall, lie and get-up for a humanoid with a ragdoll blend mixer (states 0 animated,
/// 1 shaking, 2 fallen). Before the get-up plays, the root is moved to where the hips came to rest and turned
/// the way the body lies; the get-up state depends on lying on the back or the belly. It can also shake the
/// body briefly. Lying and shaking share one timer.
/// </summary>
public sealed class RagdollController : Component, IFrameStep
{
    /// <summary>Seconds lying before getting up.</summary>
    public float getUpTime = 3f;
    /// <summary>Seconds of a shake.</summary>
    public float shakeTime = 1f;
    public float timer;
    /// <summary>Seconds into the get-up animation.</summary>
    public float timer2;
    public bool isDown { get; private set; }
    /// <summary>The get-up animation has finished.</summary>
    public bool isUp { get; private set; }
    public bool isShaking;
    /// <summary>Seconds of the get-up phase.</summary>
    public float getUpDuration;
    public RagdollBlendMixer? mixer;
    private Animator? _anim;
    [Serialized] private string _animationGetUpFromBelly = "GetUp_GetUpFromBelly";
    [Serialized] private string _animationGetUpFromBack = "GetUp_GetUpFromBack";
    private Transform? _hipsTransform;

    private const int AnimatedState = 0, ShakingState = 1, FallenState = 2;

    protected override void OnFirstRun()
    {
        mixer = GetComponent<RagdollBlendMixer>();
        _anim = GetComponent<Animator>();
        isDown = false;
        isUp = true;
        _hipsTransform = _anim != null ? _anim.GetBoneTransform(HumanBone.Hips) : null;
    }

    public void OnFrame()
    {
        float dt = Time.DeltaTime;
        WaitToGetUp();
        if (isDown)
        {
            // The test comes before the addition: from 0 the body lies one frame longer than getUpTime.
            if (Mathx.Reached(timer, getUpTime))
            {
                timer = 0f;
                GetUp();
            }
            else
            {
                timer += dt;
            }
        }
        if (isShaking)
        {
            if (Mathx.Reached(timer, shakeTime))
            {
                timer = 0f;
                if (isDown) isShaking = false;
                else ShakeOut();
            }
            else
            {
                timer += dt;
            }
        }
    }

    public void Fall()
    {
        if (mixer != null) mixer.BeginTransition(FallenState);
        isDown = true;
        isUp = false;
    }

    public void Shake()
    {
        if (mixer != null) mixer.BeginTransition(ShakingState);
        isShaking = true;
    }

    public void ShakeOut()
    {
        if (mixer != null) mixer.BeginTransition(AnimatedState);
        isShaking = false;
    }

    /// <summary>Blends back to animation from where the hips lie, facing the way the body lies, and plays the
    /// get-up state for lying on the back or the belly.</summary>
    public void GetUp()
    {
        if (mixer != null) mixer.BeginTransition(AnimatedState);
        if (_hipsTransform != null) MoveNodeWithoutChildren(_hipsTransform.Position - Transform.Position);
        if (_anim != null)
        {
            string state = CheckIfLieOnBack() ? _animationGetUpFromBack : _animationGetUpFromBelly;
            _anim.Play(state, 0, 0f);
            var controller = _anim.Controller;
            getUpDuration = controller != null && controller.Clips.Count > 0 ? controller.Clips[0].Length : 0f;
        }
        isDown = false;
    }

    /// <summary>True (and the timer reset) once the shared timer has reached <paramref name="seconds"/>; otherwise it advances.</summary>
    public bool Waited(float seconds)
    {
        if (Mathx.Reached(timer, seconds))
        {
            timer = 0f;
            return true;
        }
        timer += Time.DeltaTime;
        return false;
    }

    public void WaitToGetUp()
    {
        if (isDown || isUp) return;
        timer2 += Time.DeltaTime;
        if (!Mathx.Reached(timer2, getUpDuration)) return;
        timer2 = 0f;
        isUp = true;
    }

    /// <summary>Turn the left thigh's horizontal offset from the hips onto world +x: the body lies on its back
    /// when the right thigh then lies toward −z.</summary>
    public bool CheckIfLieOnBack()
    {
        if (_anim == null || _hipsTransform == null) return true;
        var left = _anim.GetBoneTransform(HumanBone.LeftUpperLeg);
        var right = _anim.GetBoneTransform(HumanBone.RightUpperLeg);
        if (left == null || right == null) return true;
        var hips = _hipsTransform.Position;
        var l = Mathx.Flat(left.Position - hips);
        var r = Mathx.Flat(right.Position - hips);
        var turned = Vector3.Transform(r, Quat.FromToRotation(l, Vector3.UnitX));
        return turned.Z < 0f;
    }

    /// <summary>The way the body will face once up: from the head toward the hips on the back, the other way
    /// on the belly (horizontal).</summary>
    public Vector3 GetRagdollDirection()
    {
        var head = _anim != null ? _anim.GetBoneTransform(HumanBone.Head) : null;
        if (_hipsTransform == null || head == null) return Mathx.Flat(Transform.Forward);
        var d = Mathx.NormalizedOrZero(Mathx.Flat(_hipsTransform.Position - head.Position));
        return CheckIfLieOnBack() ? d : -d;
    }

    /// <summary>Brings the root to the hips without moving them in the world, and turns it to the body's
    /// direction while the hips keep their world rotation.</summary>
    public void MoveNodeWithoutChildren(Vector3 shift)
    {
        var hips = _hipsTransform!;
        var direction = GetRagdollDirection();
        Transform.Position += shift;
        hips.Position -= shift;
        var forward = Transform.Forward;
        if (direction.LengthSquared() < 1e-8f) return;
        var turn = Quat.FromToRotation(forward, direction);
        Transform.Rotation = turn * Transform.Rotation;
        hips.Rotation = Quat.FromToRotation(direction, forward) * hips.Rotation;
    }
}
