/*
 * Drives the character with joystick input and checks walking, turning, falling and facing a
 * target while aiming. Setup makes the rig and character and runs ten frames, so a character
 * placed in the air is already falling when a test begins. The test owns the returned rig and
 * disposes it through its own using declaration. Results are read from the transform, from
 * CharacterMovement and from the animator parameters it feeds.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.player;

[Collection(GameStatics.Name)]
public sealed class MovementTests
{
    private static (PlayRig Rig, Player Player, CharacterMovement Movement) Setup(Vector3? at = null)
    {
        var rig = new PlayRig();
        var player = rig.Character(at ?? Vector3.Zero);
        rig.Run.Frames(10);
        return (rig, player, player.GetComponent<CharacterMovement>()!);
    }

    private static float Yaw(Transform t) => Quat.ToEuler(t.Rotation).Y;

    /// <summary>
    /// Full deflection walks at 6 m/s, so 0.5 gives 3 and 0.1, the smallest that counts, gives 0.6.
    /// At 0.09 the character stays put.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0.6f)]
    [InlineData(0.5f, 0f, 3f)]
    [InlineData(1f, 0f, 6f)]
    public void TheCharacterWalks_AtSpeedTimesDeflection_FromADeflectionOfOneTenth(float h, float v, float metresPerSecond)
    {
        var (rig, player, movement) = Setup();
        using var _rig = rig;
        var start = player.Transform.Position;
        rig.Input.SetJoystick(h, v);
        rig.Run.Seconds(1);
        Assert.Equal(start.X + metresPerSecond, player.Transform.Position.X, 1);
        // The raw deflection is stored even inside the dead zone, whereas the animator's Velocity
        // below is then 0.
        Assert.Equal(new Vector3(h, 0f, v), movement.direction);
        float velocity = player.anim!.GetFloat("Velocity");
        Assert.Equal(metresPerSecond == 0f ? 0f : new Vector2(h, v).Length(), velocity, 4);
    }

    /// <summary>
    /// The two angles use different axes: facing is a yaw from +z towards +x, directionAngle runs
    /// from +x towards +z. Pushing the stick along +x therefore gives 90 and 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f, 180f)]
    [InlineData(0f, -1f, 180f, -90f)]
    public void TheCharacterTurnsToFaceTheJoystick_AndReportsTheAngleFromX(float h, float v, float facing, float directionAngle)
    {
        var (rig, player, movement) = Setup();
        using var _rig = rig;
        rig.Input.SetJoystick(h, v);
        rig.Run.Seconds(1);
        // DeltaAngle wraps around, so a yaw of 270 matches -90. Rounding to whole degrees allows
        // half a degree of error.
        Assert.Equal(0f, Mathx.DeltaAngle(Yaw(player.Transform), facing), 0);
        Assert.Equal(directionAngle, movement.directionAngle, 3);
        Assert.Equal(directionAngle, player.anim!.GetFloat("DirectionAngle"), 3);
        var up = Vector3.Transform(Vector3.UnitY, player.Transform.Rotation);
        Assert.Equal(1f, up.Y, 4);
    }

    [Fact]
    public void BelowTheDeadZone_NothingTurns_ButGravityStillPulls()
    {
        var (rig, player, movement) = Setup(new Vector3(0f, 3f, 0f));
        using var _rig = rig;
        rig.Input.SetJoystick(0.09f, 0f);
        float yaw = Yaw(player.Transform);
        rig.Run.Seconds(2);
        Assert.Equal(yaw, Yaw(player.Transform), 3);
        Assert.Equal(0f, player.Transform.Position.Y, 1);
        // Landing must clear the speed gathered over the 3 m drop.
        Assert.Equal(0f, movement.fallingSpeed);
        Assert.Equal(0f, player.anim!.GetFloat("Velocity"));
    }

    [Fact]
    public void Falling_GathersSpeedUntilTheGround()
    {
        var (rig, player, movement) = Setup(new Vector3(0f, 20f, 0f));
        using var _rig = rig;
        Assert.True(movement.fallingSpeed > 0f);
        rig.Run.Seconds(0.5);
        // The ten frames of 0.02 s in Setup count too: 0.7 s of falling at 9.81 gives about 6.9,
        // positive downwards.
        Assert.Equal(9.81f * (0.5f + 10 * 0.02f), movement.fallingSpeed, 1);
        Assert.True(player.Transform.Position.Y < 19f);
    }

    [Fact]
    public void WhileAiming_TheCharacterFacesItsTarget_AndWalksAnyWay()
    {
        var (rig, player, _) = Setup();
        using var _rig = rig;
        var enemy = Enemies.At(rig.Engine, new Vector3(2f, 0.5f, 2f));
        // Aiming needs both a weapon in hand and a target. This one lies equally far along x and
        // z, hence the yaw of 45 below.
        player.armed = true;
        rig.Run.Seconds(1);
        Assert.True(player.canAim());
        Assert.Equal(45f, Yaw(player.Transform), 0);
        var still = player.Transform.Position;
        Assert.Equal(still, player.Transform.Position);

        rig.Input.SetJoystick(0f, -1f);
        rig.Run.Seconds(0.3);
        // At 6 m/s, 0.3 s covers about 1.8 m, walked backwards while the character keeps facing
        // the enemy.
        Assert.True(player.Transform.Position.Z < still.Z - 1f);
        var to = enemy.Transform.Position - player.Transform.Position;
        // The turn comes before this frame's step, so the facing trails the target by the last step's worth.
        Assert.InRange(Mathx.DeltaAngle(Yaw(player.Transform), MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg), -3f, 3f);
    }

    [Fact]
    public void ASwitchedOffMovement_NeitherMovesNorFalls()
    {
        var (rig, player, movement) = Setup(new Vector3(0f, 5f, 0f));
        using var _rig = rig;
        // The character is in mid-air at this point, so either gravity or the joystick would show
        // as a change of position.
        movement.Enabled = false;
        var p = player.Transform.Position;
        rig.Input.SetJoystick(1f, 0f);
        rig.Run.Seconds(0.5);
        Assert.Equal(p, player.Transform.Position);
    }
}
