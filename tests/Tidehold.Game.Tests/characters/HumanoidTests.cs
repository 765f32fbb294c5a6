/*
 * Builds characters and props in an otherwise empty world, sets animator parameters and measures
 * where the bones and parts end up. Poses are judged by distances between bones, so the tests hold
 * whatever clip makes the pose, as long as the limits are met. Each test first lets some time pass
 * so that blends can finish before it measures. Characters face along +Z, which makes Z the
 * forward distance and X the sideways one.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.characters;

/// <summary>The game's characters and props as built: how the hero moves and aims, the chest and the pointer.</summary>
[Collection(GameStatics.Name)]
public sealed class HumanoidTests
{
    private static Humanoid Hero(GameWorld t, string name = "hero") =>
        HumanoidBuilder.Build(t.Engine.CreateObject(name), HumanoidLooks.Hero, HumanoidControllers.Hero());

    [Fact]
    public void EachController_StartsWithTheGetUpClips_ThatARagdollPlays()
    {
        foreach (var controller in (AnimatorController[])[HumanoidControllers.Hero(), HumanoidControllers.Zombie(), HumanoidControllers.Gunner()])
        {
            // The get-up clip has to stay first in each controller's list; a clip added in front
            // of it breaks this.
            Assert.Equal(HumanoidGetUp.FromBackState, controller.Clips[0].Name);
            Assert.Equal(HumanoidGetUp.Length, controller.Clips[0].Length);
        }
    }

    [Fact]
    public void Walking_SwingsTheLegs_WhileStandingBarelyMovesThem()
    {
        using var t = new GameWorld();
        var h = Hero(t);
        // Gives the blend half a second, then takes the greatest forward or backward distance of
        // the left foot from the hips over 50 frames. Measuring from the hips leaves out any
        // movement of the whole body.
        float Swing(float velocity)
        {
            h.Animator.SetFloat("Velocity", velocity);
            t.Run.Seconds(0.5);
            float most = 0f;
            for (int i = 0; i < 50; i++)
            {
                t.Run.Frame();
                var foot = h.Bone(HumanBone.LeftFoot).Position;
                most = MathF.Max(most, MathF.Abs(foot.Z - h.Hips.Position.Z));
            }
            return most;
        }

        Assert.True(Swing(0f) < 0.08f);
        Assert.True(Swing(1f) > 0.25f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    public void Walking_LeansTowardTheDirectionOfTravel(float directionAngle, float side)
    {
        using var t = new GameWorld();
        var h = Hero(t);
        h.Animator.SetFloat("Velocity", 1f);
        h.Animator.SetFloat("DirectionAngle", directionAngle);
        t.Run.Seconds(1);

        float sum = 0f;
        for (int i = 0; i < 48; i++)
        {
            t.Run.Frame();
            // Averaged over 48 frames so that the sway of single steps evens out and the steady
            // lean is left. Multiplying by side lets one limit serve both directions: -0.06 at 180
            // degrees passes as 0.06.
            sum += h.Head.Position.X - h.Hips.Position.X;
        }
        Assert.True(sum / 48 * side > 0.05f, $"head leans {sum / 48:0.000} m sideways");
    }

    [Fact]
    public void AimingLayer_RaisesTheGunHandForward_OnlyWhileItsWeightIsUp()
    {
        using var t = new GameWorld();
        var h = Hero(t);
        // How far the hand is ahead of the chest; negative when it hangs behind.
        float Reach() => h.HandSlot.Position.Z - h.Bone(HumanBone.Chest).Position.Z;

        t.Run.Seconds(0.5);
        float hanging = Reach();
        // Layer 1 holds the aiming pose. The reading before this is taken with neither weight nor
        // flag set, and serves as the arm at rest.
        h.Animator.SetLayerWeight(1, 1f);
        h.Animator.SetBool("Aiming", true);
        t.Run.Seconds(0.5);
        float aiming = Reach();
        var gunForward = h.HandSlot.Forward;

        Assert.InRange(hanging, -0.15f, 0.2f);
        Assert.True(aiming > 0.4f, $"hand {aiming:0.00} m ahead of the chest");
        // Forward has length 1, so this allows the weapon to point up to about 26 degrees away
        // from straight ahead.
        Assert.True(gunForward.Z > 0.9f, $"the weapon points along {gunForward}");
    }

    private sealed class DropListener : Component, IAnimationEventReceiver
    {
        public int Drops;

        public void OnAnimationEvent(in AnimationEvent animationEvent)
        {
            // Counts the drop event alone, so other events in the chest's clips don't disturb the
            // total.
            if (animationEvent.FunctionName == Props.ChestDropEvent) Drops++;
        }
    }

    [Fact]
    public void Chest_OpensOnItsTrigger_CallsItsDropOnce_AndStaysOpen()
    {
        using var t = new GameWorld();
        var root = t.Engine.CreateObject("chest");
        var chest = Props.BuildChest(root);
        var listener = root.AddComponent<DropListener>();
        t.Run.Seconds(0.5);
        Assert.True(Quat.Angle(Quaternion.Identity, chest.Lid.LocalRotation) < 10f);

        chest.Animator.SetTrigger(Props.ChestOpenTrigger);
        t.Run.Seconds(2);

        Assert.Equal("Open", chest.Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.InRange(Quat.Angle(Quaternion.Identity, chest.Lid.LocalRotation), 105f, 125f);
        // The angle above has no sign and would be the same for a lid turned the wrong way; this
        // tells the two apart.
        Assert.True(chest.Lid.Forward.Y > 0.8f, "the lid's front edge points up");
        // Two seconds go well past the drop, so an event that fired again while the chest stays
        // open would show here.
        Assert.Equal(1, listener.Drops);
    }

    [Fact]
    public void Pointer_MarkerIsTheFirstChild_AndItsIdleBobsItAlongItsPointingAxis()
    {
        using var t = new GameWorld();
        var root = t.Engine.CreateObject("pointer");
        // Another child is there first, so the marker has to be moved to the front and not merely
        // added.
        t.Engine.CreateObject("other", root.Transform);
        var pointer = Props.BuildPointer(root, Color.Yellow);
        Assert.Same(pointer.Marker, root.Transform.GetChild(0));

        float lowest = 0f, highest = -1f;
        for (int i = 0; i < 60; i++)
        {
            t.Run.Frame();
            var p = pointer.Marker.LocalPosition;
            // Sideways the marker stays put, to four decimals; the bobbing is along Z.
            Assert.Equal(0f, p.X, 4);
            lowest = MathF.Min(lowest, p.Z);
            highest = MathF.Max(highest, p.Z);
        }
        Assert.True(highest - lowest > 0.15f);
    }
}
