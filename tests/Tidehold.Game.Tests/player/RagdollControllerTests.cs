/*
 * Drives the ragdoll controller through falls, shakes and get-ups in a simulated world and checks
 * its flags, timers and mixer state between timed runs. Each test takes a posed humanoid from
 * Body, sets the controller's times to suit its case, triggers an action and advances the world in
 * steps that end just before or after the expected change. The asserted mixer states are 2 after a
 * fall, 1 after a shake and 0 once the body is back under animation.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.player;

[Collection(GameStatics.Name)]
public sealed class RagdollControllerTests
{
    /// <summary>A humanoid with a ragdoll mixer and the controller, laid down with <paramref name="pose"/>.</summary>
    private static (GameWorld World, RagdollController Controller) Body(Quaternion pose, Vector3 at)
    {
        var world = new GameWorld();
        RagdollController controller;
        using (world.Engine.BeginBuild())
        {
            var ground = world.Engine.CreateObject("Ground");
            // Half the box's 1 m thickness down, so its top face lies at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var root = world.Engine.CreateObject("Body");
            root.Transform.Position = at;
            root.Transform.Rotation = pose;
            HumanoidBuilder.Build(root, HumanoidLooks.Zombie, HumanoidControllers.Zombie());
            controller = root.AddComponent<RagdollController>();
        }
        // Runs after the build scope has closed, so a test never triggers anything on a body that
        // has not yet been through a frame.
        world.Run.Frames(2);
        return (world, controller);
    }

    [Theory]
    [InlineData(-90f, "GetUp_GetUpFromBack")]
    [InlineData(90f, "GetUp_GetUpFromBelly")]
    public void GettingUp_PicksTheStateByHowTheBodyLies_AndPutsTheRootWhereTheHipsRest(float pitch, string state)
    {
        // Pitched back, the head points to −z with the face up; pitched forward, the head points to +z face down.
        var (world, controller) = Body(Quat.Euler(pitch, 0f, 0f), new Vector3(0f, 0.35f, 0f));
        using var _ = world;
        controller.getUpTime = 0.5f;
        controller.Fall();
        Assert.True(controller.isDown);
        Assert.False(controller.isUp);
        Assert.Equal(2, controller.mixer!.CurrentState);
        // Stops 0.1 s short of getUpTime, so the lying side is read before the get-up begins.
        world.Run.Seconds(0.4);
        Assert.Equal(pitch < 0f, controller.CheckIfLieOnBack());
        world.Run.Until(() => !controller.isDown, 30, () => "still lying");
        var anim = controller.SceneObject.GetComponent<Animator>()!;
        Assert.Equal(state, anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0, controller.mixer.CurrentState);
        var forward = controller.Transform.Forward;
        // On its back the body's feet point to +z, on its belly the head does, so both get-ups
        // must face +z; 0.95 allows about 18° off.
        Assert.True(forward.Z > 0.95f, $"root faces {forward}");
        Assert.Equal(HumanoidGetUp.Length, controller.getUpDuration, 3);
        // The two waits bracket the end of the get-up: 0.1 s before it isUp is still false, 0.05 s
        // after it true.
        world.Run.Seconds(HumanoidGetUp.Length - 0.1);
        Assert.False(controller.isUp);
        world.Run.Seconds(0.15);
        Assert.True(controller.isUp);
    }

    [Fact]
    public void AShakeWhileStanding_EndsByItselfWithATransitionBack()
    {
        var (world, controller) = Body(Quaternion.Identity, Vector3.Zero);
        using var _ = world;
        controller.shakeTime = 0.5f;
        controller.Shake();
        Assert.Equal((1, true), (controller.mixer!.CurrentState, controller.isShaking));
        world.Run.Seconds(0.5);
        Assert.True(controller.isShaking);
        world.Run.Seconds(0.06);
        Assert.Equal((0, false), (controller.mixer.CurrentState, controller.isShaking));
    }

    [Fact]
    public void AShakeWhileDown_EndsWithoutATransition_AndAFallDuringTheGetUpClearsIsUp()
    {
        var (world, controller) = Body(Quaternion.Identity, Vector3.Zero);
        using var _ = world;
        // Long enough that the body never starts to rise by itself during the waits below.
        controller.getUpTime = 10f;
        controller.shakeTime = 0.3f;
        controller.Fall();
        controller.Shake();
        world.Run.Seconds(0.4);
        Assert.False(controller.isShaking);
        Assert.True(controller.isDown);
        Assert.Equal(1, controller.mixer!.CurrentState);

        controller.GetUp();
        world.Run.Seconds(0.5);
        float partway = controller.timer2;
        Assert.True(partway > 0f);
        controller.Fall();
        Assert.False(controller.isUp);
        world.Run.Seconds(0.5);
        // Exact equality: the second fall neither resets timer2 nor lets it run on.
        Assert.Equal(partway, controller.timer2);
    }
}
