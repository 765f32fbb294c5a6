using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Turns the on-screen joystick into motion of the character controller: faces the joystick direction, or the
/// target while aiming (and may then walk any way), applies gravity while airborne, and feeds the animator.
/// </summary>
public sealed class CharacterMovement : Component, IFrameStep
{
    public CharacterController? controller;
    public Player? player;
    /// <summary>Metres per second at full deflection.</summary>
    public float speed = 6f;
    /// <summary>Metres per second² while not grounded.</summary>
    public float gravity = 9.81f;
    /// <summary>Seconds: smooth time of the turn toward the joystick direction.</summary>
    public float turnRate = 0.1f;
    /// <summary>Degrees per second, the turn smoothing's state.</summary>
    public float turnVelocity;
    public Joystick? joystick;
    public float horizontalMove;
    public float verticalMove;
    public Animator? anim;
    public int VelocityHash;
    public int DirectionAngleHash;
    /// <summary>This frame's joystick vector (h, 0, v).</summary>
    public Vector3 direction;
    /// <summary>Degrees from world +x toward +z.</summary>
    public float directionAngle;
    /// <summary>Metres per second; 0 while grounded.</summary>
    public float fallingSpeed;

    /// <summary>Below this deflection the joystick neither moves nor turns the character.</summary>
    private const float _deadZone = 0.1f;
    /// <summary>Per second: how fast the character swings round to face its target.</summary>
    private const float _aimTurnRate = 30f;

    protected override void OnFirstRun()
    {
        VelocityHash = Animator.StringToHash("Velocity");
        DirectionAngleHash = Animator.StringToHash("DirectionAngle");
        anim = GetComponent<Animator>();
        controller = GetComponent<CharacterController>();
        player = GetComponent<Player>();
        if (anim != null) anim.FireEvents = false;
    }

    public void OnFrame()
    {
        float dt = Time.DeltaTime;
        float h = joystick != null ? joystick.Horizontal : 0f;
        float v = joystick != null ? joystick.Vertical : 0f;
        horizontalMove = h;
        verticalMove = v;
        direction = new Vector3(h, 0f, v);

        bool aiming = player != null && player.canAim();
        if (aiming) FaceTarget(player!.closestAi!, dt);

        float magnitude = direction.Length();
        if (magnitude >= _deadZone)
        {
            if (!aiming)
            {
                float targetYaw = StrictMath.Atan2(h, v) * Mathx.Rad2Deg;
                float yaw = Mathx.SmoothDampAngle(Transform.EulerAngles.Y, targetYaw, ref turnVelocity, turnRate, dt);
                Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            }
            if (controller != null) controller.Move(direction * speed * dt);
            directionAngle = StrictMath.Atan2(v, h) * Mathx.Rad2Deg;
            SetAnimator(magnitude, directionAngle);
        }
        else
        {
            SetAnimator(0f, 0f);
        }

        if (controller == null) return;
        if (!controller.IsGrounded)
        {
            fallingSpeed += gravity * dt;
            controller.Move(new Vector3(0f, -fallingSpeed * dt, 0f));
        }
        else
        {
            fallingSpeed = 0f;
        }
    }

    private void FaceTarget(Transform target, float dt)
    {
        var to = target.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(to), Mathx.Clamp01(dt * _aimTurnRate));
    }

    private void SetAnimator(float velocity, float angle)
    {
        if (anim == null) return;
        anim.SetFloat(VelocityHash, velocity);
        anim.SetFloat(DirectionAngleHash, angle);
    }
}
