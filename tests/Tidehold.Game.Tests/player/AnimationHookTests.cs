/*
 * Checks what animator states and clip events set off: the weapon hold picked on entering the aim,
 * the fading of a layer's weight, and a hit burst that removes itself. The aim test drives a full
 * character's animator by hand, while the fade tests use Fader to build a small two-layer
 * controller around one setLayerWeight behaviour. Weights and removals are read at chosen moments
 * between runs of the rig.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.player;

[Collection(GameStatics.Name)]
public sealed class AnimationHookTests
{
    [Theory]
    [InlineData(WeaponType.Pistol, 7)]
    [InlineData(WeaponType.BallRockLauncher, 7)]
    [InlineData(WeaponType.Shotgun, 2)]
    [InlineData(WeaponType.Snipe, 2)]
    public void EnteringTheAim_LongGunsPickTheRifleHold_OthersLeaveTheValueAlone(WeaponType kind, int weaponParameter)
    {
        using var rig = new CombatRig();
        var player = rig.Character(Vector3.Zero);
        rig.Run.Frame();
        // The Player writes the aiming bool and layer weight itself, so it is switched off to keep
        // the values set below.
        player.Enabled = false;
        player.playerWeapon = player.weaponObjects.Select(o => o.GetComponent<S_Weapon>()!).First(w => w.weaponType == kind);
        var anim = player.anim!;
        // Starting from 7 makes both outcomes visible: a long gun changes it to 2, and for the
        // others 7 must survive.
        anim.SetInteger("Weapon", 7);
        anim.SetLayerWeight(1, 1f);
        anim.SetBool("Aiming", true);
        rig.Run.Frames(3);
        Assert.Equal(weaponParameter, anim.GetInteger("Weapon"));
        rig.Run.Seconds(0.3);
        Assert.Equal(weaponParameter == 2 ? "AimRifle" : "Aim", anim.GetCurrentAnimatorStateInfo(1).Name);
    }

    /// <summary>An animator with a base layer and a second layer whose state "Fade" (of the given length) carries the behaviour.</summary>
    private static (Animator Anim, setLayerWeight Fade) Fader(CombatRig rig, float stateLength, float transitionTime = 0.5f)
    {
        var controller = new AnimatorController("Fader");
        controller.AddLayer("Base").AddState("Idle");
        var layer = controller.AddLayer("Upper", 0f);
        layer.AddState("Rest");
        var behaviour = new setLayerWeight { transitionTime = transitionTime };
        layer.AddState("Fade", new AnimationClip("Fade", stateLength, loop: true)).AddBehaviour(behaviour);
        var anim = rig.World.Add<Animator>("Animated", a => a.Controller = controller);
        rig.Run.Frame();
        return (anim, behaviour);
    }

    [Fact]
    public void TheLayer_FadesInOverTheTransitionTime_AndDropsWhenTheStateIsLeft()
    {
        using var rig = new CombatRig();
        var (anim, _) = Fader(rig, stateLength: 2f);
        anim.Play("Fade", 1);
        Assert.Equal(0f, anim.GetLayerWeight(1));
        rig.Run.Seconds(0.24);
        // After 0.24 of 0.5 s the weight is about 0.48, which rounds to 0.5.
        Assert.Equal(0.5f, anim.GetLayerWeight(1), 1);
        rig.Run.Seconds(0.3);
        // The upper bound leaves room for the last frame's step to carry the weight slightly past
        // 1.
        Assert.InRange(anim.GetLayerWeight(1), 1f, 1.05f);
        anim.Play("Rest", 1);
        Assert.Equal(0f, anim.GetLayerWeight(1));
    }

    [Fact]
    public void AStateShorterThanTheFade_FadesInOverItsOwnLength_OnEveryLaterEntryToo()
    {
        using var rig = new CombatRig();
        var (anim, _) = Fader(rig, stateLength: 0.3f);
        // Both entries go through the same behaviour object, so anything the first one changed in
        // it would show in the second.
        for (int entry = 0; entry < 2; entry++)
        {
            anim.Play("Fade", 1);
            rig.Run.Seconds(0.16);
            // Over the state's own 0.3 s, 0.16 s gives about 0.53. A fade over the full 0.5 s
            // would be at 0.32 and fail.
            Assert.Equal(0.5f, anim.GetLayerWeight(1), 1);
            rig.Run.Seconds(0.18);
            Assert.InRange(anim.GetLayerWeight(1), 1f, 1.1f);
            anim.Play("Rest", 1);
        }
    }

    [Fact]
    public void TheHitBurst_IsRemovedByItsOwnClipsEvent()
    {
        using var rig = new CombatRig();
        var burst = rig.Engine.Instantiate(Templates.PlayerHitEffect(rig.Engine), Vector3.Zero, Quaternion.Identity);
        rig.Run.Seconds(0.3);
        Assert.True(EngineObject.Exists(burst));
        rig.Run.Seconds(0.15);
        Assert.False(EngineObject.Exists(burst));
    }
}
