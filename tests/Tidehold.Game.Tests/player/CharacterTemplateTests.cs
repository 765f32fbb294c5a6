/*
 * Builds the character from its template in a PlayRig and checks the finished object: tags,
 * component links, bag, weapon models and the direction in which a held weapon points. The wiring
 * test runs two frames first, so it sees links the components make at start as well as authored
 * values. The aiming test switches the Player off and drives the animator by hand, so the pose
 * alone decides where the weapon points.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.player;

[Collection(GameStatics.Name)]
public sealed class CharacterTemplateTests
{
    [Fact]
    public void TheCharacter_IsWiredTheWayItsComponentsExpect()
    {
        using var rig = new PlayRig();
        var player = rig.Character(Vector3.Zero);
        rig.Run.Frames(2);
        var root = player.SceneObject;
        Assert.Equal(("Player", Layers.Player), (root.Tag, root.Layer));
        // Child order matters: the body mesh is looked up as child 0, which is also how
        // PlayerTests finds the flash material.
        Assert.NotNull(root.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>());
        Assert.NotNull(root.GetComponent<CharacterController>());
        Assert.Same(root.GetComponent<FieldOfView>(), player.fieldOfView);
        Assert.Same(root.GetComponent<Animator>(), player.anim);
        Assert.Same(root.GetComponent<Armor>(), player.playerArmor);
        Assert.False(player.playerArmor!.isAcquired);
        Assert.False(player.armorObject!.ActiveSelf);
        Assert.False(player.arrowIndicator!.ActiveSelf);
        Assert.Equal("PlayerHips", player.ragdoll!.Hips!.SceneObject.Tag);

        var bag = player.playerBag!;
        var reach = bag.GetComponent<SphereCollider>()!;
        Assert.True(reach.IsTrigger);
        Assert.Equal(2f, reach.Radius);
        Assert.Equal(20, bag.Capacity);
        Assert.Equal([ResourceType.Resource1, ResourceType.Resource2, ResourceType.Resource3],
            new[] { bag.resource1!, bag.resource2!, bag.resource3! }.Select(r => r.resourceType));

        // This check and the next compare in order, so index i pairs a weapon type with its class.
        // The launcher, at index 2, uses the same RangedWeapon class as the pistol.
        Assert.Equal([WeaponType.Pistol, WeaponType.Shotgun, WeaponType.BallRockLauncher, WeaponType.Snipe],
            player.weaponObjects.Select(o => o.GetComponent<S_Weapon>()!.weaponType));
        Assert.Equal([typeof(RangedWeapon), typeof(S_Shotgun), typeof(RangedWeapon), typeof(Snipe)],
            player.weaponObjects.Select(o => o.GetComponent<S_Weapon>()!.GetType()));
        Assert.All(player.weaponObjects, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.True(o.GetComponent<S_Weapon>()!.isEquipped);
            Assert.True(o.Transform.IsChildOf(player.weaponSlot!));
        });
        Assert.Equal(5, player.moneyObj!.moneyAmount);
        // FieldOfView scales its circle to the search range on the first run, so 5 reflects the
        // character's starting range.
        Assert.Equal(new Vector3(5f), player.fieldOfView!.fieldCircle!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(WeaponType.Pistol, 0)]
    [InlineData(WeaponType.Shotgun, 2)]
    [InlineData(WeaponType.Snipe, 2)]
    public void WhileAiming_TheHeldWeaponPointsWhereTheCharacterFaces(WeaponType kind, int hold)
    {
        using var rig = new PlayRig();
        var player = rig.Character(Vector3.Zero);
        rig.Run.Frames(2);
        player.Enabled = false;
        var weapon = player.weaponObjects.Single(o => o.GetComponent<S_Weapon>()!.weaponType == kind);
        weapon.SetActive(true);
        weapon.GetComponent<S_Weapon>()!.isEquipped = false;
        var anim = player.anim!;
        anim.SetInteger("Weapon", hold);
        // Weight and bool are written again before each frame, so the aiming layer enters every
        // one of the 60 frames at full strength.
        for (int i = 0; i < 60; i++)
        {
            anim.SetLayerWeight(1, 1f);
            anim.SetBool("Aiming", true);
            rig.Run.Frame();
        }
        var forward = Vector3.Normalize(weapon.Transform.Forward);
        Assert.True(Mathx.Angle(forward, player.Transform.Forward) < 6f, $"{kind} points {forward}");
        // The weapon hangs below the character's slot, so this catches a parent scale that would
        // shrink or enlarge the model.
        Assert.Equal(1f, weapon.Transform.LossyScale.X, 3);
    }
}
