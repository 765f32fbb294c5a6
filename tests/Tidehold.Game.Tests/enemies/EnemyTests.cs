/*
 * Follows enemies through spawning and recycling, chasing, damage, knockback, falling, getting up
 * and being counted, in the fight scene that CombatRig builds. A typical test places an enemy,
 * lets it settle until its scale-up is over, calls GetDamage, KnockBack or FallAndGetUp directly,
 * then runs frames and reads the enemy's state. Many waits are cut to land just before or just
 * after a timed change, so time already run is subtracted from the next wait. Ground ends at
 * CombatRig.Shore and water lies beyond it, which decides whether a felled enemy may get up.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.enemies;

[Collection(GameStatics.Name)]
public sealed class EnemyTests
{
    /// <summary>
    /// The renderer sits on the enemy's first child. Its material is compared by reference to tell
    /// the default, flash and ragdoll looks apart.
    /// </summary>
    private static Material? Body(Enemy e) => e.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material;

    private static ProjecticleStats Knock(float size, float time) => new() { knockBackSize = size, knockBackTime = time };

    /// <summary>
    /// Counts live resources in the scene; the rig's templates do not show up, as a fall with five
    /// resources gives exactly 5.
    /// </summary>
    private static int Resources(CombatRig rig)
    {
        var found = new List<Resource>();
        rig.Engine.FindAll(found);
        return found.Count;
    }

    [Fact]
    public void ARecycledEnemy_DrawsAFreshLook_AndCarriesNothingOfItsEarlierLife()
    {
        using var rig = new CombatRig();
        rig.Character(new Vector3(-20f, 0f, 0f));
        var template = Templates.Zombie(rig.Engine, rig.Resources[0]);
        var look = template.GetComponent<EnemyLook>()!;
        EnemyZombie Spawn()
        {
            // As the spawners do: the level's changes and this spawn's look before the enemy's own start-up.
            using (rig.Engine.BeginBuild())
            {
                var copy = rig.Engine.Instantiate(template, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
                // Added to the copy at every spawn. If recycling did not restore the template's
                // value first, the second life would have 80 extra health instead of 40.
                copy.maxHealth += 40;
                copy.GetComponent<EnemyLook>()!.Vary(rig.Engine.Random);
                return copy;
            }
        }

        var first = Spawn();
        // Refers to this life and not just to the object: once the enemy is recycled the same
        // instance is in use again, yet this reference must report that it is no longer alive.
        LiveRef<Enemy> firstLife = first;
        var sizes = new HashSet<float>();
        for (int life = 0; life < 8; life++)
        {
            var enemy = life == 0 ? first : Spawn();
            // Destroying an enemy makes it available again, so every spawn in the loop hands back
            // the same instance. Without that the checks below would prove nothing about
            // leftovers.
            Assert.Same(first, enemy);
            rig.Settle();
            // A fresh draw from the template's look: never compounded with the last life's size, one prop at most.
            float size = enemy.Transform.LocalScale.X / template.Transform.LocalScale.X;
            Assert.InRange(size, look.sizeRange.X - 1e-4f, look.sizeRange.Y + 1e-4f);
            sizes.Add(size);
            Assert.Contains(enemy.defaultEnemyMaterial!, look.tints);
            Assert.Same(enemy.defaultEnemyMaterial, Body(enemy));
            Assert.InRange(enemy.GetComponent<EnemyLook>()!.props.Count(p => p.ActiveSelf), 0, 1);
            // Nothing of the earlier life: full health with this spawn's bonus once, its resources, standing, unstunned.
            Assert.Equal(template.maxHealth + 40, enemy.maxHealth);
            Assert.Equal(enemy.maxHealth, enemy.currentHealth);
            Assert.Equal(template.numberOfResources, enemy.numberOfResources);
            Assert.False(enemy.isDown || enemy.isStunned);
            Assert.Equal(RagdollMode.Animated, enemy.ragdoll!.Mode);
            Assert.All(enemy.ragdoll.Bodies, rb => Assert.False(rb.Enabled));
            // Still 1 in each life, so the earlier life's destruction was taken off the count and
            // this start added once.
            Assert.Equal(1, rig.Gm.enemyCount);
            if (life > 0) Assert.False(firstLife.IsAlive);

            // This life: hit, flashed, felled with its resources dropped, then taken by the water before it gets up.
            enemy.GetDamage(10);
            // Damage of 1000 is far beyond the health left, so the blast fells the enemy and
            // empties its resources, leaving plenty of state that the next life must not inherit.
            Explosion.Hit(enemy, new ProjecticleStats { damage = 1000, forceDeath = 50f }, rig.Spawn, enemy.Transform.Position, 3f);
            Assert.True(enemy.isDown);
            Assert.Equal(0, enemy.numberOfResources);
            rig.Run.Frames(3);
            rig.Engine.Destroy(enemy.SceneObject);
            rig.Run.Frames(2);
        }
        Assert.True(sizes.Count > 4, $"{sizes.Count} sizes in 8 lives");

        // The last life's pending get-up is gone with it.
        var last = Spawn();
        rig.Run.Seconds(last.getupTime + 3f);
        Assert.Equal(RagdollMode.Animated, last.ragdoll!.Mode);
        Assert.Equal(last.maxHealth, last.currentHealth);
    }

    [Fact]
    public void StartingEnemies_ScaleIn_CountThemselves_AndTakeTheArmorOffTheirKnock()
    {
        using var rig = new CombatRig();
        var player = rig.Character(new Vector3(-20f, 0f, 0f));
        // Set before the zombie spawns, because its knock is checked after its first frame. With
        // 30 percent armor the expected 0.7 fits a knock of 1 less 30 percent.
        player.playerArmor!.isAcquired = true;
        player.playerArmor.armorPercent = 30;
        var zombie = rig.Zombie(Vector3.Zero, z => z.maxHealth = 150);
        var gunner = rig.Gunner(new Vector3(3f, 0f, 0f));
        rig.Run.Frame();
        // One frame into the half-second scale-up the zombie is still tiny; by the check after
        // another 0.5 s it has reached full size.
        Assert.True(zombie.Transform.LocalScale.X < 0.2f);
        Assert.Equal(2, rig.Gm.enemyCount);
        Assert.Equal(150, zombie.currentHealth);
        Assert.Equal(0.7f, zombie.knockPlayerSize, 5);
        Assert.Same(player, zombie.player);
        // The zombie's agent stops at its attackRange, while the gunner's, checked below, stops at
        // minRange.
        Assert.Equal(zombie.attackRange, zombie.agent!.StoppingDistance);
        rig.Run.Seconds(0.5);
        Assert.Equal(Vector3.One, zombie.Transform.LocalScale);
        Assert.Equal(gunner.minRange, gunner.agent!.StoppingDistance);

        rig.Engine.Destroy(zombie.SceneObject);
        rig.Run.Frame();
        Assert.Equal(1, rig.Gm.enemyCount);
    }

    [Fact]
    public void TheArenaCounter_ListsEnemies_AndCountsEachDestructionAsAKill()
    {
        using var rig = new CombatRig();
        // The 4 is the arena's total and ends up as the second number in "1/4".
        var counter = rig.World.Add<EnemyCounter>("Counter", c => c.allEnemyCounter = 4);
        var ui = rig.World.Add<UI_Manager>("HUD", u =>
        {
            u.enemyBarText = rig.Engine.CreateObject("Text").AddComponent<TextLabel>();
            u.enemyBarFiller = rig.Engine.CreateObject("Filler").Transform;
        });
        // Must be assigned before the zombies spawn, since they enter the counter's list as they
        // start.
        rig.Gm.enemyCounter = counter;
        var a = rig.Zombie(Vector3.Zero);
        var b = rig.Zombie(new Vector3(3f, 0f, 0f));
        rig.Run.Frame();
        Assert.Equal([a.SceneObject, b.SceneObject], counter.enemyList);
        rig.Engine.Destroy(a.SceneObject);
        rig.Run.Frame();
        Assert.Equal([b.SceneObject], counter.enemyList);
        // The zombie was destroyed directly, without any damage, and still counts as a kill.
        Assert.Equal(1f, counter.killedEnemyCounter);
        Assert.Equal("1/4", ui.enemyBarText!.Text);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void AnEnemy_ChasesAPlayerWithinItsVisionRange_ExactlyAtItToo(float shortBy, bool chases)
    {
        using var rig = new CombatRig();
        var player = rig.Character(new Vector3(-10f, 0f, 0f));
        // A range of zero keeps the zombie still while it settles, so the distance measured
        // afterwards is not disturbed by a chase.
        var zombie = rig.Zombie(Vector3.Zero, z => z.visionRange = 0f);
        rig.Settle();
        // With shortBy 0 the range equals the distance exactly and the zombie must chase; with
        // 0.01 it falls one centimetre short and must not. The player stands on the negative side,
        // so a chase shows up as a falling X.
        zombie.visionRange = Vector3.Distance(zombie.Transform.Position, player.Transform.Position) - shortBy;
        Assert.Equal(chases, zombie.CanMove());
        rig.Run.Seconds(0.3);
        Assert.Equal(chases, zombie.isMoving);
        Assert.Equal(chases, zombie.agent!.Enabled);
        Assert.Equal(chases, zombie.Transform.Position.X < -0.05f);
    }

    [Fact]
    public void AHitForExactlyTheHealthLeft_IsLethal_AndStopsTheFlash()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Settle();
        zombie.GetDamage(60);
        Assert.Same(zombie.flashEnemyMaterial, Body(zombie));
        Assert.Equal(1, rig.Effects("EnemyHit"));
        // 60 + 40 uses up the 100 health exactly, so this hit checks that zero health already
        // counts as lethal.
        zombie.GetDamage(40);
        Assert.Equal(0, zombie.currentHealth);
        // Longer than a flash lasts (it is over within 0.1 s in the next test), so a flash still
        // running would have put the default material back by now.
        rig.Run.Seconds(0.2);
        // The lethal hit stopped the flash: the weapon's fall comes next and dresses the body.
        Assert.Same(zombie.flashEnemyMaterial, Body(zombie));
        Assert.Equal(2, rig.Sounds("HitEnemy"));
    }

    [Fact]
    public void TheHitFlash_LastsRealTime_EvenWithGameTimeStopped()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Settle();
        // Game time stands still from here, so a flash timed by it would never end. The two waits
        // place its end between 0.04 and 0.1 s.
        rig.Engine.Time.TimeScale = 0f;
        zombie.GetDamage(10);
        rig.Run.Seconds(0.04);
        Assert.Same(zombie.flashEnemyMaterial, Body(zombie));
        rig.Run.Seconds(0.06);
        Assert.Same(zombie.defaultEnemyMaterial, Body(zombie));
    }

    [Fact]
    public void AFall_DropsTheResourcesOnce_AndTheEnemyGetsUpWithFullHealth()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(Vector3.Zero, z => z.numberOfResources = 5);
        rig.Settle();
        // Starts below zero to show that the fall sets health to full instead of adding to what is
        // left.
        zombie.currentHealth = -20;
        zombie.FallAndGetUp();
        Assert.True(zombie.isDown && zombie.isStunned);
        Assert.Same(zombie.ragdollMaterial, Body(zombie));
        Assert.True(zombie.ragdoll!.IsRagdolled);
        Assert.Equal((100, 0, 5), (zombie.currentHealth, zombie.numberOfResources, Resources(rig)));
        // This line is logged on a fall over ground; a later test takes its absence as the sign
        // that no get-up was scheduled.
        Assert.Contains("Untagged", rig.Log.Infos);
        rig.Run.Seconds(0.6);
        var lying = new List<Resource>();
        rig.Engine.FindAll(lying);
        Assert.All(lying, r => Assert.InRange(MathF.Abs(r.Transform.Position.X), 0f, zombie.resourceDropRadius + 1e-3f));

        // 0.6 s of the lying time has already run, so this ends 0.1 s after the get-up.
        rig.Run.Seconds(zombie.getupTime - 0.6 + 0.1);
        Assert.False(zombie.isDown);
        // Getting up has a second phase: the enemy is no longer down but stays stunned while it
        // rises, and is free within the next 2.5 s.
        Assert.True(zombie.isStunned);
        Assert.Same(zombie.defaultEnemyMaterial, Body(zombie));
        rig.Run.Seconds(2.5);
        Assert.False(zombie.isStunned);

        zombie.FallAndGetUp();
        // The first fall left numberOfResources at 0, so the second one adds nothing to the five
        // lying there.
        Assert.Equal(5, Resources(rig));
    }

    [Fact]
    public void ADownEnemy_LosesNoHealth_ButIsStillKnockedBack_AndGetsUpOnTime()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Settle();
        zombie.FallAndGetUp();
        rig.Run.Seconds(1);
        var source = rig.Point(new Vector3(0f, 0f, -2f));
        zombie.GetDamage(50);
        // A hit on a downed enemy costs no health and shows no effect, yet its sound still plays.
        Assert.Equal(100, zombie.currentHealth);
        Assert.Equal(0, rig.Effects("EnemyHit"));
        Assert.Equal(1, rig.Sounds("HitEnemy"));
        zombie.KnockBack(source, Knock(1.5f, 0.4f));
        Assert.Contains(zombie.anim!.GetCurrentAnimatorStateInfo(0).Name, HumanoidControllers.HitStates);
        rig.Run.Seconds(0.5);
        // The source is level with the enemy and straight behind it on Z, so the full 1.5 of the
        // knock goes into Z.
        Assert.Equal(1.5f, zombie.Transform.Position.Z, 2);
        // The knock's 0.4 s are over, but being down keeps the enemy stunned.
        Assert.True(zombie.isStunned && zombie.isDown);
        // 1.5 s have passed since the fall. This stops 0.1 s before the get-up and the next wait
        // ends 0.1 s after it, so a knockback that restarted the lying time would be caught.
        rig.Run.Seconds(zombie.getupTime - 1.5 - 0.1);
        Assert.True(zombie.isDown);
        rig.Run.Seconds(0.2);
        Assert.False(zombie.isDown);
    }

    [Fact]
    public void AKnockback_PushesAwayFromTheSource_StunsForItsTime_AndStoresWhatItPassesOn()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Settle();
        zombie.KnockBack(rig.Point(new Vector3(-3f, 2f, 0f)), Knock(2f, 0.5f));
        Assert.True(zombie.isStunned);
        // Half of the received size 2 and time 0.5, kept for the next enemy this one bumps into.
        Assert.Equal((1f, 0.25f), (zombie.knockSize, zombie.knockTime));
        // The two waits add up to 0.52 s and bracket the end of the 0.5 s stun.
        rig.Run.Seconds(0.48);
        Assert.True(zombie.isStunned);
        rig.Run.Seconds(0.04);
        Assert.False(zombie.isStunned);
        // Only the horizontal part of the unit direction counts: 2 × 3 / √13.
        Assert.Equal(6f / MathF.Sqrt(13f), zombie.Transform.Position.X, 2);
        // The source is 2 m higher, so the direction also points down; that part is dropped,
        // leaving X at about 1.66 and the height unchanged.
        Assert.Equal(0f, zombie.Transform.Position.Y, 3);
    }

    [Fact]
    public void KnockedOverWater_AnEnemyFallsAtOnce_AndTheWaterTakesItBeforeItCouldGetUp()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(new Vector3(CombatRig.Shore - 1f, 0f, 0f));
        rig.Settle();
        // From x = 9 a knock of 2.5 would end at 11.5, past the shore at 10, and the enemy is
        // already down when the call returns.
        zombie.KnockBack(rig.Point(new Vector3(CombatRig.Shore - 3f, 0f, 0f)), Knock(2.5f, 0.5f));
        Assert.True(zombie.isDown);
        bool stoodUp = false;
        rig.Run.Until(() =>
        {
            stoodUp |= zombie != null && !zombie.isDown;
            // The local is never reassigned: comparing it with null becomes true once the engine
            // has destroyed the zombie. The line above therefore checks for null before reading
            // isDown.
            return zombie == null;
        }, 600, () => $"zombie at {zombie.Transform.Position}, hips {zombie.hips!.Position}");
        Assert.False(stoodUp);
        Assert.Equal(0, rig.Gm.enemyCount);
        Assert.True(rig.Sounds("WaterFall") >= 1);
    }

    [Fact]
    public void AnEnemyFellingOverWater_NeverSchedulesItsGetUp()
    {
        using var rig = new CombatRig();
        // With the Water component off nothing removes the zombie, so it can be watched for longer
        // than a normal get-up takes.
        rig.Water.Enabled = false;
        var zombie = rig.Zombie(new Vector3(CombatRig.Shore + 2f, 0f, 0f));
        rig.Settle();
        zombie.FallAndGetUp();
        Assert.DoesNotContain("Untagged", rig.Log.Infos);
        rig.Run.Seconds(zombie.getupTime + 3);
        Assert.True(zombie.isDown);
    }

    [Fact]
    public void FelledOverWater_ButLyingOnGroundAfterAll_TheEnemyGetsUpInTheEnd()
    {
        using var rig = new CombatRig();
        rig.Water.Enabled = false;
        var zombie = rig.Zombie(new Vector3(CombatRig.Shore + 2f, 0f, 0f));
        rig.Settle();
        zombie.FallAndGetUp();
        rig.Run.Seconds(1);
        // Thrown on across the water, it came down on ground (here: ground made under it).
        var hips = zombie.hips!.Position;
        var ground = rig.Engine.CreateObject("Ledge");
        ground.Transform.Position = new Vector3(hips.X, -0.5f, hips.Z);
        ground.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 6f);
        rig.Run.Until(() => !zombie.isDown, 1200, () => $"hips at {zombie.hips!.Position}");
    }

    [Fact]
    public void HipsRestingHigh_WaitForTheGround_TryingEveryHalfSecond()
    {
        using var rig = new CombatRig();
        var box = rig.Engine.CreateObject("Crate");
        box.Transform.Position = new Vector3(0f, 0.75f, 0f);
        // The crate's top is at 0.75 + 0.75 = 1.5, which holds the hips above the height of 1 at
        // which the zombie may get up.
        box.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.5f, 3f);
        var zombie = rig.Zombie(new Vector3(0f, 1.5f, 0f), z => z.getupTime = 2f);
        rig.Settle();
        zombie.FallAndGetUp();
        // With getupTime 2 the first try at 2 s and the next at 2.5 s have both been refused by
        // now.
        rig.Run.Seconds(2.6);
        Assert.True(zombie.isDown, $"hips at {zombie.hips!.Position}");
        rig.Engine.Destroy(box);
        rig.Run.Until(() => !zombie.isDown, 120, () => $"hips at {zombie.hips!.Position}");
        Assert.True(zombie.hips!.Position.Y <= 1f);
    }

    /// <summary>Got up on a rock, an enemy would stand out of reach of a rolling ball with no way down, and the arena
    /// could never be won with the ball-rock launcher: it is rolled off first. Where it cannot roll off (a plateau),
    /// it gets up where it lies.</summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(12f, true)]
    public void ABodyAtRestOnTopOfSomethingTall_IsRolledOff_OrGetsUpThere_SoTheArenaCanStillBeWon(float width, bool upThere)
    {
        using var rig = new CombatRig();
        var box = rig.Engine.CreateObject("Rock");
        box.Transform.Position = new Vector3(0f, 0.75f, 0f);
        // At width 3 the edge is 1.5 m from the middle and the body can be rolled off; at width 12
        // it is 6 m away, so the zombie has to get up on top.
        box.AddComponent<BoxCollider>().Size = new Vector3(width, 1.5f, width);
        var zombie = rig.Zombie(new Vector3(0f, 1.5f, 0f), z => z.getupTime = 2f);
        rig.Settle();
        zombie.FallAndGetUp();
        // This is 1.5 s past getupTime, so the zombie does not simply rise on top at its first
        // chance.
        rig.Run.Seconds(3.5);
        Assert.True(zombie.isDown, "still looking whether it comes down");
        rig.Run.Until(() => !zombie.isDown, 600, () => $"hips at {zombie.hips!.Position}");
        // The top is at 1.5, so hips above 1 mean the zombie got up there and lower ones mean it
        // came down first.
        Assert.Equal(upThere, zombie.hips!.Position.Y > 1f);
    }

    /// <summary>A zombie far from the character, and a gunner in range of it, which would shoot from up there.</summary>
    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 4f)]
    public void AnEnemyStandingOnARockWithNoWayDown_StumblesOffTowardTheCharacter(bool gunner, float away)
    {
        using var rig = new CombatRig();
        var rock = rig.Engine.CreateObject("Boulder");
        rock.Transform.Position = new Vector3(0f, 0.75f, 0f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.5f, 1.6f);
        rig.Character(new Vector3(-away, 0f, 0f));
        Enemy zombie = gunner ? rig.Gunner(new Vector3(0f, 1.5f, 0f)) : rig.Zombie(new Vector3(0f, 1.5f, 0f));
        // Covers the half-second scale-up; the next check makes sure the enemy did not just slide
        // off while spawning.
        rig.Run.Seconds(1);
        Assert.True(zombie.Transform.Position.Y > 1f, "it stands on the rock to begin with");
        var agent = zombie.GetComponent<NavMeshAgent>()!;
        rig.Run.Until(() => zombie.Transform.Position.Y < 0.5f, 400, () => $"still at {zombie.Transform.Position}, remaining {agent.RemainingDistance}, path {agent.HasPath}, stunned {zombie.isStunned}, can move {zombie.CanMove()}, enabled {agent.Enabled}");
    }

    [Fact]
    public void AChainOfKnockbacks_HalvesSizeAndTimeAtEachLink()
    {
        using var rig = new CombatRig();
        var a = rig.Zombie(Vector3.Zero);
        var b = rig.Zombie(new Vector3(1.2f, 0f, 0f));
        var c = rig.Zombie(new Vector3(4f, 0f, 0f));
        rig.Settle();
        var stunnedFor = new Dictionary<Enemy, (double From, double To)>();
        // The shove passes from a to b to c: 4 over 1 s, then 2 over 0.5 s, then 1 over 0.25 s.
        // With b starting at 1.2 and c at 4, they end at 3.2 and 5.
        a.KnockBack(rig.Point(new Vector3(-1f, 0f, 0f)), Knock(4f, 1f));
        for (int frame = 0; frame < 100; frame++)
        {
            rig.Run.Frame();
            double now = rig.Engine.Time.TimeSinceStart;
            foreach (var e in new Enemy[] { a, b, c })
            {
                // A span opens on the first frame an enemy is seen stunned, with −1 as its open
                // end, and closes on the first frame it is free. It is not opened again, so just
                // the first stun is measured.
                if (e.isStunned && !stunnedFor.ContainsKey(e)) stunnedFor[e] = (now, -1);
                else if (!e.isStunned && stunnedFor.TryGetValue(e, out var span) && span.To < 0) stunnedFor[e] = (span.From, now);
            }
        }
        Assert.Equal(4f, a.Transform.Position.X, 2);
        Assert.Equal(1.2f + 2f, b.Transform.Position.X, 2);
        Assert.Equal(4f + 1f, c.Transform.Position.X, 2);
        // Spans are read once per frame, so the measured 0.5 s may be off by a frame or two; the
        // range allows for that.
        Assert.InRange(stunnedFor[b].To - stunnedFor[b].From, 0.48, 0.54);
        Assert.InRange(stunnedFor[c].To - stunnedFor[c].From, 0.23, 0.29);
        // The last enemy hits nobody, but still holds half of its own 1 and 0.25.
        Assert.Equal((0.5f, 0.125f), (c.knockSize, c.knockTime));
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(-7.5f, true)]
    [InlineData(-5f, false)]
    public void EnemiesFarToTheSide_ShowThePlayersArrow_TurnedTowardThem(float x, bool shown)
    {
        using var rig = new CombatRig();
        var player = rig.Character(Vector3.Zero);
        // No vision range, so the zombie stays at the given x. The arrow must show at 8 and −7.5
        // but not at −5.
        rig.Zombie(new Vector3(x, 0f, 2f), z => z.visionRange = 0f);
        rig.Run.Seconds(0.3);
        var arrow = player.arrowIndicator!;
        Assert.Equal(shown, arrow.ActiveSelf);
        // A hidden arrow's direction is of no interest, so that row ends here.
        if (!shown) return;
        var toward = Vector3.Normalize(new Vector3(x, 0f, 2f) - arrow.Transform.Position);
        // A dot product of 0.98 allows about 11 degrees of error, measured from the arrow's own
        // position.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, toward) > 0.98f);
    }
}
