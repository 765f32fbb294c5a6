/*
 * Drives the character through hits, falls, footsteps, aiming, weapon swaps, resource and money
 * throws and pop-ups, and checks the state it is left in. Setup supplies a rig with a started
 * character, and each test then calls the character directly or feeds input and steps time through
 * rig.Run. Many checks depend on how much time has passed, so some tests fix the frame length
 * first. The character registers itself in the static Player.instance, so a test must dispose its
 * rig before the next one starts.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.player;

[Collection(GameStatics.Name)]
public sealed class PlayerTests
{
    /// <summary>
    /// Runs three frames so that the character has started before a test touches it. The caller
    /// owns the rig and must dispose it, which the tests do through a second local because a
    /// deconstructed tuple cannot be declared with using.
    /// </summary>
    private static (PlayRig Rig, Player Player) Setup(Vector3? at = null)
    {
        var rig = new PlayRig();
        var player = rig.Character(at ?? Vector3.Zero);
        rig.Run.Frames(3);
        return (rig, player);
    }

    /// <summary>
    /// A bare object is enough, as these tests use the attacker only for its position.
    /// </summary>
    private static Transform Attacker(PlayRig rig, Vector3 position)
    {
        var o = rig.Engine.CreateObject("Attacker");
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>
    /// Relies on the body mesh being the first child of the character and throws if no skinned
    /// renderer is there.
    /// </summary>
    private static Material? BodyMaterial(Player p) => p.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material;

    [Fact]
    public void ASecondCharacter_WarnsAndDoesNotRegister_UntilTheFirstIsGone()
    {
        var (rig, first) = Setup();
        using var _rig = rig;
        Assert.Same(first, Player.instance);
        var second = rig.Character(new Vector3(5f, 0f, 0f));
        Assert.Same(first, Player.instance);
        Assert.Contains("More than one instance of Player found!", rig.Log.Warnings);
        rig.Engine.Destroy(first.SceneObject);
        // Gives the destruction a frame to finish, so the third character finds the place empty.
        rig.Run.Frame();
        var third = rig.Character(new Vector3(-5f, 0f, 0f));
        Assert.Same(third, Player.instance);
        // The waiting second character is not promoted; the place goes to the next one created.
        Assert.NotSame(second, Player.instance);
    }

    /// <summary>
    /// Armour of 30 percent leaves 17.5 of 25 damage, which costs 18 whole points: 100 becomes 82,
    /// and 10 becomes -8. Without armour the percentage is ignored. Health is not held at zero, and
    /// a result of exactly zero already fells the character.
    /// </summary>
    [Theory]
    [InlineData(false, 30, 100, 25, 75, false)]
    [InlineData(true, 30, 100, 25, 82, false)]
    [InlineData(true, 100, 100, 25, 100, false)]
    [InlineData(false, 0, 25, 25, 0, true)]
    [InlineData(true, 30, 10, 25, -8, true)]
    public void GetAttacked_AppliesArmorThenKnocksBackOrFells(bool armored, int percent, int health, int damage, int expectedHealth, bool falls)
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        player.playerArmor!.isAcquired = armored;
        player.playerArmor.armorPercent = percent;
        player.currentHealth = health;
        var start = player.Transform.Position;
        player.GetAttacked(Attacker(rig, start + new Vector3(0f, 0f, -2f)), damage, 1.5f);
        Assert.Equal(expectedHealth, player.currentHealth);
        // Checked before any frame runs, so the flash material must be put on within the call
        // itself.
        Assert.Same(player.flashPlayerMaterial, BodyMaterial(player));
        Assert.Equal(falls, player.isRagdolled);
        Assert.Equal(falls, player.isDown);
        rig.Run.Seconds(0.5);
        Assert.Same(player.defaultPlayerMaterial, BodyMaterial(player));
        // Only a character still on its feet is pushed by the exact distance; a felled one moves
        // as a ragdoll.
        if (!falls) Assert.Equal(start.Z + 1.5f, player.Transform.Position.Z, 2);
    }

    [Fact]
    public void Knockback_IsHorizontal_AndNothingWhenTheAttackerStandsOnTop()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var p = player.Transform.Position;
        // The attacker is 3 to the side and 5 up, yet the push is a full unit sideways. A
        // direction normalised in 3D would give only about 0.51.
        player.Knockback(Attacker(rig, p + new Vector3(3f, 5f, 0f)), 1f);
        rig.Run.Seconds(0.5);
        Assert.Equal(p.X - 1f, player.Transform.Position.X, 2);
        Assert.Equal(p.Z, player.Transform.Position.Z, 2);

        var q = player.Transform.Position;
        // Straight overhead the horizontal direction has zero length, and normalising it would
        // yield NaN positions, so the character has to stay where it is.
        player.Knockback(Attacker(rig, q + new Vector3(0f, 2f, 0f)), 1f);
        rig.Run.Seconds(0.5);
        Assert.Equal(q.X, player.Transform.Position.X, 3);
        Assert.Equal(q.Z, player.Transform.Position.Z, 3);
    }

    [Fact]
    public void AFall_LiesForGetUpTime_ThenGetsUpOverTheFirstClip_AndKeepsTheWeapon()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        // One sixteenth is exact in binary, so adding up frames brings no rounding error and the
        // fall can be checked to the frame.
        rig.Run.FrameSeconds = 0.0625;
        var movement = player.GetComponent<CharacterMovement>()!;
        var controller = player.GetComponent<CharacterController>()!;
        player.armed = true;
        // Aiming takes both a weapon and a target, so an enemy is placed in view. It stays there
        // during the fall, which shows that being down alone stops the aiming.
        Enemies.At(rig.Engine, player.Transform.Position + new Vector3(0f, 0.5f, 3f));
        rig.Run.Frame();
        Assert.True(player.canAim());

        player.GetAttacked(Attacker(rig, player.Transform.Position + Vector3.UnitZ), 500, 1f);
        Assert.False(movement.Enabled);
        Assert.False(controller.Enabled);
        rig.Run.Frame();
        Assert.False(player.canAim());
        Assert.Equal(0f, player.anim!.GetLayerWeight(1));

        // One frame of the fall has already run, so this stops one frame short of 3 s and the next
        // frame lands exactly on it.
        rig.Run.Seconds(3 - 2 * 0.0625);
        Assert.True(player.isRagdolled);
        rig.Run.Frame();
        Assert.False(player.isRagdolled);
        // The fall has two phases: the ragdoll ends first, and isDown lasts until the get-up clip
        // is over. The controller comes back between them, but movement only at the end.
        Assert.True(player.isDown);
        Assert.Equal(player.maxHealth, player.currentHealth);
        Assert.True(controller.Enabled);
        Assert.False(movement.Enabled);
        float getUp = player.anim.Controller!.Clips[0].Length;
        Assert.Equal(getUp, player.getUpDuration);

        // Brackets the end of the clip: still down 0.1 s before it, up and moving shortly after.
        rig.Run.Seconds(getUp - 0.1);
        Assert.True(player.isDown);
        rig.Run.Seconds(0.15);
        Assert.False(player.isDown);
        Assert.True(movement.Enabled);
        Assert.True(player.armed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextPopups_InQuickSuccession_StandApartAsTheCameraSeesThem(bool camera)
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        // With no camera in the scene, overlap is judged along the unrotated view.
        var view = Quaternion.Identity;
        if (camera)
        {
            // Above and behind, looking down at the character as the game's follow camera does.
            var brain = rig.Engine.CreateObject("Main Camera").AddComponent<CameraBrain>();
            var follow = rig.Engine.CreateObject("Follow").AddComponent<VirtualCamera>();
            follow.Follow = follow.LookAt = player.Transform;
            follow.FollowOffset = new Vector3(0f, 12f, -10f);
            rig.Run.Frames(2);
            view = brain.Rotation;
            // Guards the setup: if the camera did not tilt, this case would test the same view as
            // the one without a camera.
            Assert.True(Vector3.Transform(Vector3.UnitZ, view).Y < -0.5f, "the camera looks down");
        }
        // Five pop-ups share a frame and five more follow one frame later, so new ones must keep
        // clear of their own group and of those already rising.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 5; i++) player.SpawnRandTextPopup("+1");
            rig.Run.Frame();
        }
        var popups = new List<RiseAndFade>();
        rig.Engine.FindAll(popups);
        Assert.Equal(10, popups.Count);
        // Apart when they start and all the way up, as they rise at one pace.
        for (int step = 0; step < 3; step++)
        {
            // Compares each pair once, 45 pairs for ten pop-ups.
            for (int i = 0; i < popups.Count; i++)
                for (int j = i + 1; j < popups.Count; j++)
                {
                    Vector3 a = popups[i].Transform.Position, b = popups[j].Transform.Position;
                    // Judged in the camera's view, since pop-ups apart in depth can still cover
                    // each other on screen.
                    Assert.False(RiseAndFade.Overlap(a, b, popups[i].Extent, view), $"pop-ups at {a} and {b} lie on each other");
                }
            // Three waits make 0.6 s, short of the pop-ups' life, so they still exist for the
            // height check below.
            rig.Run.Seconds(0.2);
        }
        // A close cluster over the character, not a tower.
        Assert.All(popups, p => Assert.InRange(p.Transform.Position.Y - player.Transform.Position.Y, 0f, 6f));
    }

    [Fact]
    public void TheKnockDownKey_FellsTheCharacter_AndScattersItsLoad_OncePerFall()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var bag = player.playerBag!;
        rig.Carry(bag, ResourceType.Resource1, ResourceType.Resource2);
        rig.Run.Frame();
        rig.Input.Press(Key.K);
        rig.Run.Frame();
        Assert.True(player.isRagdolled);
        Assert.Empty(bag.GetAttachedResources());

        // Pressed again while down, nothing more happens: no second fall restarts the get-up.
        rig.Run.Seconds(1);
        float lying = player.getUpTimer;
        rig.Input.Press(Key.K);
        rig.Run.Frame();
        // A second fall would have set the timer back; a higher value shows that the first one
        // simply ran on.
        Assert.True(player.getUpTimer > lying);
    }

    [Fact]
    public void TheTray_GoesDownWithTheBody_AndBackOntoTheBackOverTheGetUp()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        rig.Run.FrameSeconds = 0.02;
        var bag = player.playerBag!.Transform;
        var slot = bag.LocalPosition;
        Assert.True(bag.Position.Y > 0.5f, "carried at the waist");

        player.GetAttacked(Attacker(rig, player.Transform.Position + Vector3.UnitZ), 500, 1f);
        // Still inside the 3 s of lying, so the tray has had time to drop but the get-up has not
        // begun.
        rig.Run.Seconds(1.5);
        var hips = player.ragdoll!.Hips!.Position;
        Assert.InRange(bag.Position.Y, -0.05f, 0.1f);
        Assert.True(Vector2.Distance(new Vector2(bag.Position.X, bag.Position.Z), new Vector2(hips.X, hips.Z)) < 1.2f,
            $"the tray at {bag.Position} lies beside the hips at {hips}");
        // The tray's up axis may lean by about 18 degrees at most.
        Assert.True(Vector3.Transform(Vector3.UnitY, bag.Rotation).Y > 0.95f, "flat on the ground");

        rig.Run.Until(() => !player.isDown, 400);
        rig.Run.Frame();
        // Compared exactly with the place noted before the fall, so repeated falls cannot make the
        // tray drift.
        Assert.Equal(slot, bag.LocalPosition);
        Assert.True(bag.Position.Y > 0.5f, "back at the waist");
    }

    /// <summary>
    /// Calls GetUp with the state set by hand. Health goes from -20 to the full 100, so it is
    /// replaced and not added to, while the animation timer keeps its 0.4.
    /// </summary>
    [Fact]
    public void GetUp_AlwaysRestoresHealth_AndLeavesTheGetUpPhaseTimerAlone()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        player.isDown = true;
        player.animTimer = 0.4f;
        player.currentHealth = -20;
        player.GetUp();
        Assert.Equal(100, player.currentHealth);
        Assert.Equal(0.4f, player.animTimer);
    }

    /// <summary>
    /// The 32 frames last 2 s. Full deflection steps every 0.25 s, which makes 8 with the first one
    /// at once; half deflection doubles the period and gives 4. A deflection of 0.1 is still too
    /// small to count as walking.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 8)]
    [InlineData(0f, 0.5f, 4)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(0f, 0.09f, 0)]
    public void Footsteps_ComeEveryStepPeriodOverTheDeflection_AtOnceAfterARest(float h, float v, int steps)
    {
        var (rig, _) = Setup();
        using var _rig = rig;
        rig.Run.FrameSeconds = 0.0625;
        rig.Run.Seconds(1);
        Assert.Equal(0, rig.Sounds("Walk"));
        rig.Input.SetJoystick(h, v);
        rig.Run.Frames(32);
        Assert.Equal(steps, rig.Sounds("Walk"));
        Assert.Equal(steps, rig.Effects("Walk"));
    }

    [Fact]
    public void Aiming_DrivesTheAimingLayerAndBool()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var enemy = Enemies.At(rig.Engine, player.Transform.Position + new Vector3(0f, 0.5f, 3f));
        rig.Run.Frame();
        Assert.Same(enemy.Transform, player.closestAi);
        // The enemy is already the closest target here, so only the missing weapon holds the aim
        // back.
        Assert.False(player.canAim());
        Assert.False(player.anim!.GetBool("Aiming"));
        player.armed = true;
        rig.Run.Frame();
        Assert.True(player.anim.GetBool("Aiming"));
        Assert.Equal(1f, player.anim.GetLayerWeight(1));
        rig.Engine.Destroy(enemy.SceneObject);
        rig.Run.Frame();
        Assert.Null(player.closestAi);
        Assert.Equal(0f, player.anim.GetLayerWeight(1));
    }

    [Fact]
    public void PickupWeapon_HandsTheOldOneBack_AndShowsTheModelOfTheNewKind()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        S_Weapon Stand(WeaponType kind)
        {
            var building = rig.Engine.CreateObject("Building");
            rig.Engine.CreateObject("Sign", building.Transform);
            var stand = rig.Engine.CreateObject("Stand", building.Transform);
            rig.Engine.CreateObject("Ring", stand.Transform);
            var w = rig.Engine.CreateObject(kind.ToString(), stand.Transform).AddComponent<S_Weapon>();
            w.weaponType = kind;
            // Gives the stand a known range, so the check on the field of view can tell that it
            // was taken from the weapon.
            w.attackRange = 9f;
            return w;
        }
        // Single also fails if the character has no model of that kind or more than one.
        SceneObject Model(WeaponType kind) => player.weaponObjects.Single(o => o.GetComponent<S_Weapon>()!.weaponType == kind);
        var pistol = Stand(WeaponType.Pistol);
        var shotgun = Stand(WeaponType.Shotgun);
        var pistol2 = Stand(WeaponType.Pistol);
        Assert.All(player.weaponObjects, o => Assert.False(o.ActiveSelf));

        player.PickupWeapon(pistol);
        Assert.Same(pistol, player.playerWeapon);
        Assert.True(player.armed);
        Assert.True(Model(WeaponType.Pistol).ActiveSelf);
        Assert.False(pistol.SceneObject.ActiveSelf);
        Assert.Equal(9f, player.fieldOfView!.range);

        player.PickupWeapon(shotgun);
        // Picking up the shotgun puts the pistol back on its stand, no longer equipped.
        Assert.True(pistol.SceneObject.ActiveSelf);
        Assert.False(pistol.isEquipped);
        Assert.False(Model(WeaponType.Pistol).ActiveSelf);
        Assert.True(Model(WeaponType.Shotgun).ActiveSelf);

        player.PickupWeapon(pistol2);
        // Old and new weapon now share one model. The old model has to be hidden before the new
        // one is shown, or the pistol would end up invisible in the hand.
        player.PickupWeapon(pistol);
        Assert.True(pistol2.SceneObject.ActiveSelf);
        Assert.True(Model(WeaponType.Pistol).ActiveSelf);
        Assert.Same(pistol, player.playerWeapon);
    }

    [Fact]
    public void TryDropResource_WithNothingToGive_ReturnsNoneAndDoesNothing()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var target = rig.Engine.CreateObject("Exchange").Transform;
        Assert.Null(player.TryDropResource(target));
        // Lets a wrongly started effect appear before the count is taken.
        rig.Run.Frame();
        Assert.Equal(0, rig.Effects("MoneyExchange"));
        Assert.Equal(0, rig.Gm.resource1);
    }

    [Fact]
    public void TryDropResource_SendsTheTopResource_LowersItsCount_AndBlocksItsPickup()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        rig.Carry(player.playerBag!, ResourceType.Resource1, ResourceType.Resource3);
        var target = rig.Engine.CreateObject("Exchange");
        target.Transform.Position = new Vector3(6f, 1f, 0f);
        var given = player.TryDropResource(target.Transform)!;
        // The resource carried last is on top and leaves first, so Resource3 goes and only its
        // counter drops.
        Assert.Equal(ResourceType.Resource3, given.resourceType);
        Assert.Equal((1, 0), (rig.Gm.resource1, rig.Gm.resource3));
        // With its collider off, the flying piece cannot be picked up again on the way.
        Assert.False(given.GetComponent<Collider>()!.Enabled);
        rig.Run.Frame();
        Assert.Equal(1, rig.Effects("MoneyExchange"));
        rig.Run.Seconds(0.6);
        Assert.False(EngineObject.Exists(given));
        rig.Run.Seconds(2.5);
        Assert.Equal(0, rig.Effects("MoneyExchange"));
    }

    [Fact]
    public void DropMoney_ThrowsAPieceThatLandsAndVanishes_ReceiveMoneyAlsoPays()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var site = rig.Engine.CreateObject("Site");
        site.Transform.Position = new Vector3(5f, 0f, 0f);
        var acceptor = rig.Engine.CreateObject("Receive", site.Transform).Transform;
        acceptor.LocalPosition = new Vector3(0f, 0.5f, 0f);
        player.DropMoney(player.moneySpawn_ReceivePoint!, acceptor);
        Assert.Equal(1, rig.Sounds("DropMoney"));
        var pieces = new List<Money>();
        rig.Engine.FindAll(pieces);
        var piece = Assert.Single(pieces);
        Assert.Same(acceptor, piece.Transform.Parent);
        rig.Run.Seconds(0.5);
        Assert.False(EngineObject.Exists(piece));
        // DropMoney only shows a thrown piece; the balance stays at the rig's starting 100.
        // ReceiveMoney is what adds the 30 below.
        Assert.Equal(100, rig.Gm.money);

        player.ReceiveMoney(player.moneySpawn_ReceivePoint!, acceptor, 30);
        Assert.Equal(130, rig.Gm.money);
        // Still one, so ReceiveMoney does not play the drop sound.
        Assert.Equal(1, rig.Sounds("DropMoney"));
    }

    [Fact]
    public void SpawnRandTextPopup_AppearsNearThePoint_AndDoesNotFollowTheCharacter()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var point = player.randTextPopUpPoint!.Position;
        player.SpawnRandTextPopup("+1");
        var popups = new List<RiseAndFade>();
        rig.Engine.FindAll(popups);
        var popup = Assert.Single(popups);
        // Without a parent the pop-up stays where it appeared when the character walks off.
        Assert.Null(popup.Transform.Parent);
        Assert.Equal("+1", popup.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>()!.Text);
        var offset = popup.Transform.Position - point;
        Assert.InRange(offset.X, -0.5f, 0.5f);
        Assert.InRange(offset.Y, 0f, 0.5f);
        // The random spread is sideways and upward only, with none in depth.
        Assert.Equal(0f, offset.Z, 4);
        rig.Run.Seconds(1);
        Assert.False(EngineObject.Exists(popup));
    }

    [Fact]
    public void TheHitFlash_LastsRealTime_EvenWithGameTimeStopped()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        // Game time stands still from here on, so a flash timed by it would never end. The waits
        // add up to 0.1 and then 0.25 s of real time, one on either side of the 0.2 s flash.
        rig.Engine.Time.TimeScale = 0f;
        player.StartFlashEffect(0.2f, player.flashPlayerMaterial!);
        rig.Run.Seconds(0.1);
        Assert.Same(player.flashPlayerMaterial, BodyMaterial(player));
        rig.Run.Seconds(0.15);
        Assert.Same(player.defaultPlayerMaterial, BodyMaterial(player));
    }
}
