/*
 * Supplies the look, controller and build call that the humanoid tests share, with a new
 * controller for each build.
 */
namespace Tidehold.Platform.Tests.Characters;

/// <summary>A plain look and controller for building humanoids without the game: standing still, the two get-ups first.</summary>
internal static class TestHumanoid
{
    public static HumanoidLook Look { get; } = new(
        Skin: Color.FromBytes(230, 190, 160), Shirt: Color.FromBytes(90, 140, 200), Pants: Color.FromBytes(60, 60, 70),
        Shoes: Color.FromBytes(40, 30, 30), Hair: Color.FromBytes(80, 50, 30), Eyes: Color.FromBytes(20, 20, 30),
        Accent: Color.White);

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Test humanoid");
        var layer = c.AddLayer("Base");
        var (back, belly) = HumanoidGetUp.AddStates(layer);
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, true, new PoseMotion(static (in MotionContext _, Pose _) => { })));
        // Set by hand because the two get-up states were added before Idle.
        layer.DefaultState = idle;
        // Each get-up plays to its end and then blends into Idle over 0.2 s, with no parameter
        // involved.
        back.AddTransition(idle, 0.2f, exitTime: 1f);
        belly.AddTransition(idle, 0.2f, exitTime: 1f);
        return c;
    }

    public static Humanoid Build(SceneObject root) => HumanoidBuilder.Build(root, Look, Controller());
}
