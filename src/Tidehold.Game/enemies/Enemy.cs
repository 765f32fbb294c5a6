using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Base of every arena enemy. It chases the player within its vision range, takes the weapons' hits (a
/// flash, a knockback with a stun, the knockback passed on to enemies it bumps into), and at zero health
/// falls as a ragdoll, drops its resources once and gets up again with full health. Health alone never
/// removes it: only the water destroys it, and that destruction is the arena's kill.
/// </summary>
public class Enemy : Component, IFrameStep, ILateStep, ITriggerEnterHandler
{
    public int maxHealth = 100;
    public int currentHealth;
    /// <summary>Health taken from the player by one attack.</summary>
    public int damage = 10;
    /// <summary>Metres: attack distance, and the agent's stopping distance.</summary>
    public float attackRange = 1f;
    /// <summary>Metres: the enemy chases the player only this close.</summary>
    public float visionRange = 10f;
    /// <summary>Resources dropped at the first fall.</summary>
    public int numberOfResources = 5;
    /// <summary>Metres: half-width of the square dropped resources land in.</summary>
    public float resourceDropRadius = 2f;
    /// <summary>Metres the player is knocked back by this enemy's attacks.</summary>
    public float knockPlayerSize = 1f;
    /// <summary>Factor on knockback size and time passed on to enemies it touches.</summary>
    public float chainEffectPower = 0.5f;
    /// <summary>Seconds of real time.</summary>
    public float flashEffectDuration = 0.06f;
    public Material? defaultEnemyMaterial;
    public Material? flashEnemyMaterial;
    public Material? ragdollMaterial;
    /// <summary>The ragdoll's hip bone, from which the ground under a fallen enemy is found.</summary>
    public Transform? hips;
    public Resource? resource;
    public Transform? resourceSpawnPoint;
    /// <summary>Animator states, one of which plays on every knockback.</summary>
    public string[] hitAnimations = [];
    public string attackAnimName = "Zombie Attack";
    public Animator? anim;
    public Ragdoll? ragdoll;
    public Player? player;
    public NavMeshAgent? agent;
    public bool isMoving;
    public int isMovingHash;
    public bool isDown;
    public bool isStunned;
    /// <summary>Seconds a fallen enemy lies before trying to get up.</summary>
    public float getupTime = 5f;
    /// <summary>Metres of knockback passed on to enemies touched while stunned.</summary>
    public float knockSize;
    /// <summary>Seconds of that knockback.</summary>
    public float knockTime;

    /// <summary>Seconds of the scale-up when an enemy appears.</summary>
    private const float _spawnSeconds = 0.5f;
    /// <summary>Metres of world x from the player beyond which the player's arrow points at an enemy.</summary>
    private const float _arrowLeft = -6f, _arrowRight = 7f;
    private const float _arrowTurnSeconds = 0.2f;
    /// <summary>Metres: fallen hips higher than this (on a box, say) wait before getting up.</summary>
    private const float _getUpHeight = 1f;
    private const float _getUpRetrySeconds = 0.5f;
    /// <summary>Looks at a body lying up high before taking it to be at rest there (two seconds).</summary>
    private const int _settleRetries = 4;
    /// <summary>Impulse that rolls a body off the top of a rock it came to rest on.</summary>
    private const float _rollOffForce = 30f;
    /// <summary>Seconds of the stun that follows getting up.</summary>
    private const float _getUpStunSeconds = 2.5f;

    // Room for a humanoid's part bodies, made with the enemy rather than at its first death.
    private readonly List<Rigidbody> _bodies = new(16);
    /// <summary>Metres back along the way down from which the look for the surface below starts.</summary>
    private const float _surfaceRayLift = 0.5f;
    private bool _bodiesFound;
    private float _stranded;
    /// <summary>Seconds an enemy stands with no way to the character before it stumbles off; metres it goes.</summary>
    private const float _strandedSeconds = 2f, _stepDown = 1.8f, _stepDownSeconds = 0.45f;
    /// <summary>Metres above the island's ground from which an enemy counts as standing on top of something.</summary>
    private const float _strandedHeight = 0.8f;
    // Knockback recoveries and flashes under way, each ending at its own time (overlapping ones as well): timers
    // rather than routines, so a fight's hits make nothing new. They end after the frame's steps, as a waiting
    // routine would, and never in the frame they began.
    private readonly DueTimes _recoveries = new();
    private readonly DueTimes _flashes = new();
    // The one pending get-up, a step at a time (lying, up high, over water, the stun after it), on a timer like
    // the others: a fall starts no routine.
    private readonly DueTimes _getUpDue = new();
    private GetUpStep _getUp;
    private int _settleLooks;
    private bool _rolledOff;

    private enum GetUpStep
    {
        None,
        /// <summary>Down on ground for its get-up time.</summary>
        Lying,
        /// <summary>Down up high, looked at again every half second until it comes down or has settled.</summary>
        UpHigh,
        /// <summary>Down over water, looked at again every half second for a shore under it.</summary>
        OverWater,
        /// <summary>Up again, still stunned.</summary>
        Stunned,
    }

    protected override void OnFirstRun()
    {
        var gm = GameManager.instance;
        var counter = gm != null ? gm.enemyCounter : null;
        if (counter != null && !counter.enemyList.Contains(SceneObject)) counter.enemyList.Add(SceneObject);
        if (gm != null) gm.enemyCount++;
        Spawn();
        currentHealth = maxHealth;
        player = Player.instance;
        anim = GetComponent<Animator>();
        if (anim != null) anim.FireEvents = false;
        isMovingHash = Animator.StringToHash("IsMoving");
        agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.StoppingDistance = attackRange;
        var armor = player != null ? player.playerArmor : null;
        if (armor != null && armor.isAcquired) knockPlayerSize += knockPlayerSize * armor.armorPercent / -100f;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.instance;
        // Gone with its arena (the character left mid-fight): no kill, and the boat has already counted the next
        // scene's enemies from 0, which this would take below it.
        if (gm == null || Engine.Scenes.IsUnloading) return;
        gm.enemyCount--;
        var counter = gm.enemyCounter;
        if (counter == null) return;
        counter.enemyList.Remove(SceneObject);
        counter.killedEnemyCounter++;
        if (UI_Manager.instance != null) UI_Manager.instance.UpdateEnemyBarText(counter.allEnemyCounter, counter.killedEnemyCounter);
    }

    public virtual void OnFrame()
    {
        // A player made after this enemy started is picked up here.
        if (player == null) player = Player.instance;
        ManageMovements();
        PointArrow();
    }

    /// <summary>Neither down nor stunned, and a standing player within vision range.</summary>
    public bool CanMove() => !isDown && !isStunned && player != null && PlayerInRange(visionRange) && !player.isDown;

    public bool PlayerInRange(float range) => player != null && Vector3.Distance(Transform.Position, player.Transform.Position) <= range;

    /// <summary>A weapon hit. A down enemy only makes the hit sound.</summary>
    public void GetDamage(int damage)
    {
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("HitEnemy");
        if (isDown) return;
        currentHealth -= damage;
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("EnemyHit", Transform.Position);
        // A lethal hit ends the flash, a pending get-up and any recovery: the fall comes next.
        if (currentHealth <= 0) StopEverything();
        else StartFlashEffect(flashEffectDuration, flashEnemyMaterial);
    }

    /// <summary>Knocks the enemy down and, unless the ground under its hips is water, schedules getting up.</summary>
    public void FallAndGetUp()
    {
        Fall();
        // Felled again while down (knocked on over the water, say): the new look below replaces the pending get-up.
        var from = hips != null ? hips.Position : Transform.Position;
        var below = SurfaceBelow(from, -Vector3.UnitY);
        if (below != null && below.Tag == "Water")
        {
            GetUpAfter(GetUpStep.OverWater, getupTime);
            return;
        }
        // Over nothing at all it is down as well; it then tries to get up as it would on ground.
        Engine.Log.Info(below != null ? below.Tag : "nothing");
        GetUpAfter(GetUpStep.Lying, getupTime);
    }

    /// <summary>The knockback of a surviving hit: pushed away from <paramref name="source"/> over the stats' time,
    /// stunned that long, and felled at once when it would land over water.</summary>
    public void KnockBack(Transform source, ProjecticleStats stats) => ChainEffect(source, stats.knockBackSize, stats.knockBackTime);

    /// <summary>A knockback passed on by a stunned enemy: away from it, by what it carried.</summary>
    public void ChainEffect(Transform source, float knockedSize, float knockedTime)
    {
        knockSize = chainEffectPower * knockedSize;
        knockTime = chainEffectPower * knockedTime;
        var away = Mathx.NormalizedOrZero(Transform.Position - source.Position);
        Push(away, knockedSize, knockedTime);
    }

    /// <summary>The body drawn with <paramref name="effectMaterial"/> for <paramref name="flashDuration"/> seconds of real time.</summary>
    public void StartFlashEffect(float flashDuration, Material? effectMaterial)
    {
        SetBodyMaterial(effectMaterial);
        _flashes.Add(Time.RealTimeSinceStart + flashDuration, Time.FrameCount);
    }

    /// <summary>Ends whatever is under way: routines, recoveries and flashes.</summary>
    private void StopEverything()
    {
        StopAllRoutines();
        StopTimers();
    }

    private void StopTimers()
    {
        _recoveries.Clear();
        _flashes.Clear();
        _getUpDue.Clear();
        _getUp = GetUpStep.None;
    }

    public void OnLateFrame()
    {
        if (_flashes.Count > 0 && _flashes.TakeDue(Time.RealTimeSinceStart, Time.FrameCount)) SetBodyMaterial(defaultEnemyMaterial);
        if (_recoveries.Count > 0 && _recoveries.TakeDue(Time.TimeSinceStart, Time.FrameCount) && !isDown) isStunned = false;
        if (_getUp != GetUpStep.None && _getUpDue.TakeDue(Time.TimeSinceStart, Time.FrameCount)) AdvanceGetUp();
        SyncTriggerInterest();
    }

    // Hidden or destroyed, its timers stop as its routines do.
    protected override void OnDisable() => StopTimers();

    public virtual void Attack()
    {
        if (anim != null) anim.Play(attackAnimName);
    }

    /// <summary>The attack timer both attackers run: it stands still while the player is down or this enemy is
    /// stunned, and says when a new attack may start.</summary>
    protected bool AttackDue(ref float attackTimer, float hitCooldown)
    {
        if (player == null || player.isDown || isStunned) return false;
        if (attackTimer < hitCooldown) attackTimer += Time.DeltaTime;
        if (!Mathx.Reached(attackTimer, hitCooldown) || !PlayerInRange(attackRange) || !CanMove()) return false;
        attackTimer = 0f;
        return true;
    }

    /// <summary>Counts an attack under way to its end, <paramref name="attackTime"/> after it started.</summary>
    protected bool AttackEnded(ref bool hasAttacked, ref float animTimer, float attackTime)
    {
        if (!hasAttacked) return false;
        animTimer += Time.DeltaTime;
        if (!Mathx.Reached(animTimer, attackTime)) return false;
        animTimer = 0f;
        hasAttacked = false;
        return true;
    }

    /// <summary>An attack's hit on the player: its damage, its push and the vibration.</summary>
    protected void HurtPlayer()
    {
        if (player == null) player = Player.instance;
        if (player == null) return;
        player.GetAttacked(Transform, damage, knockPlayerSize);
        var gm = GameManager.instance;
        if (VibrationsController.instance != null && gm != null)
            VibrationsController.instance.PlayVibration(gm.playerTakesDamage_VibrationMiliseconds, false);
    }

    /// <summary>The death impulse: every body under the enemy pushed from <paramref name="position"/>.</summary>
    public void AddDeathImpulse(float force, Vector3 position, float radius, float upwardsModifier)
    {
        if (!_bodiesFound)
        {
            _bodiesFound = true;
            SceneObject.GetComponentsInChildren(_bodies, includeHidden: true);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body != null && body.IsActiveAndEnabled) body.AddExplosionForce(force, position, radius, upwardsModifier, ForceMode.Impulse);
        }
    }

    /// <summary>Only a stunned enemy passes its knockback on, so only then does it want to hear whom it touches:
    /// a crowd at rest costs no contact tests among itself or with the ground.</summary>
    protected override bool WantsTriggerCalls => isStunned;

    // Physics hears of a change of stun at once where this class makes it, and by the end of the frame otherwise.
    private void SyncTriggerInterest()
    {
        if (_interestStunned == isStunned) return;
        _interestStunned = isStunned;
        TriggerInterestChanged();
    }

    private bool _interestStunned;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Enemy") return;
        var touched = other.SceneObject.GetComponent<Enemy>();
        if (touched == null) return;
        if (isStunned && !touched.isStunned) touched.ChainEffect(Transform, knockSize, knockTime);
    }

    /// <summary>Steps 2 to 6 of both knockbacks: a hit animation, the horizontal move, the water check at the
    /// landing point and the recovery.</summary>
    private void Push(Vector3 direction, float size, float seconds)
    {
        isStunned = true;
        if (hitAnimations.Length > 0 && anim != null) anim.Play(hitAnimations[Engine.Random.Range(0, hitAnimations.Length)]);
        var destination = Transform.Position + size * new Vector3(direction.X, 0f, direction.Z);
        Transform.DoMove(destination, seconds);
        var below = SurfaceBelow(destination, -Transform.Up);
        if (below != null && below.Tag == "Water") FallAndGetUp();
        _recoveries.Add(Time.TimeSinceStart + seconds, Time.FrameCount);
        SyncTriggerInterest();
    }

    /// <summary>The first surface along the ray: solid ground or the water. The enemy's own capsule and limbs,
    /// other characters, and other trigger volumes (the resources it has just dropped, the bag's reach), are not
    /// what it stands or lies on. Null when there is none. The ray starts a little back along its way: a point on
    /// the ground's top lies on the ground, which a ray starting there would not report, and would see the water
    /// under the island instead.</summary>
    private Collider? SurfaceBelow(Vector3 from, Vector3 direction) => SurfaceBelow(from, direction, out _);

    /// <summary><see cref="SurfaceBelow(Vector3, Vector3)"/>, with the point where the ray meets it.</summary>
    private Collider? SurfaceBelow(Vector3 from, Vector3 direction, out Vector3 point)
    {
        var hits = Engine.Physics.RaycastHits(from - direction * _surfaceRayLift, direction, float.PositiveInfinity, PhysicsSystem.DefaultRaycastLayers);
        Collider? surface = null;
        point = from;
        for (int i = 0; i < hits.Length; i++)
        {
            var c = hits[i].Collider;
            if (c.Transform.IsChildOf(Transform) || (c.IsTrigger && c.Tag != "Water")) continue;
            if (c.Tag is "Enemy" or "EnemyRagdoll" or "Player" or "PlayerHips") continue;
            surface = c;
            point = hits[i].Point;
            break;
        }
        return surface;
    }

    private void Spawn()
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        Transform.DoScale(scale, _spawnSeconds);
    }

    private void ManageMovements()
    {
        if (agent == null) return;
        if (CanMove())
        {
            agent.Enabled = true;
            agent.SetDestination(player!.Transform.Position);
            StepDownWhenStranded();
        }
        else
        {
            agent.Enabled = false;
            _stranded = 0f;
        }
        setMovingState(agent.Velocity.Length() > 0f);
    }

    /// <summary>
    /// Knocked up onto something tall (a boulder's top), an enemy stands where its feet cannot walk down: it would wait
    /// there for ever (a gunner shooting from it), out of reach of a rolling ball or a level beam, and the arena could
    /// never be won. Standing high and not moving for a moment, it stumbles off toward the character.
    /// </summary>
    private void StepDownWhenStranded()
    {
        bool stuckUpHigh = agent != null && player != null && !isStunned && Transform.Position.Y > _strandedHeight
            && agent.Velocity.LengthSquared() < 0.0025f;
        if (!stuckUpHigh)
        {
            _stranded = 0f;
            return;
        }
        _stranded += Time.DeltaTime;
        if (_stranded < _strandedSeconds) return;
        _stranded = 0f;
        var toward = Mathx.NormalizedOrZero(Mathx.Flat(player!.Transform.Position - Transform.Position));
        if (toward == Vector3.Zero) return;
        var to = Transform.Position + toward * _stepDown;
        var below = SurfaceBelow(to, -Vector3.UnitY, out var ground);
        // Off the edge into the water it falls as a knockback would; onto ground it hops down to the ground's top (a
        // gunner that stops to shoot would not walk, so nothing else would bring it down).
        if (below == null || below.Tag == "Water")
        {
            Push(toward, _stepDown, _stepDownSeconds);
            return;
        }
        isStunned = true;
        Transform.DoJump(new Vector3(to.X, ground.Y, to.Z), 0.4f, 1, _stepDownSeconds);
        _recoveries.Add(Time.TimeSinceStart + _stepDownSeconds, Time.FrameCount);
        SyncTriggerInterest();
    }

    private void PointArrow()
    {
        if (player == null || player.arrowIndicator == null) return;
        var arrow = player.arrowIndicator;
        float d = player.Transform.Position.X - Transform.Position.X;
        if (d < _arrowLeft || d > _arrowRight)
        {
            arrow.SetActive(true);
            if (!arrow.Transform.IsTweening()) arrow.Transform.DoLookAt(Transform.Position, _arrowTurnSeconds);
        }
        else
        {
            arrow.SetActive(false);
        }
    }

    private void setMovingState(bool moving)
    {
        if (moving == isMoving) return;
        isMoving = moving;
        if (anim != null) anim.SetBool(isMovingHash, moving);
    }

    private void Fall()
    {
        SetBodyMaterial(ragdollMaterial);
        DropResources();
        if (ragdoll != null) ragdoll.EnterRagdoll();
        isDown = true;
        isStunned = true;
        currentHealth = maxHealth;
        if (agent != null) agent.Enabled = false;
        SyncTriggerInterest();
    }

    private void DropResources()
    {
        if (resource == null || resourceSpawnPoint == null) return;
        while (numberOfResources > 0)
        {
            var from = resourceSpawnPoint.Position;
            var copy = Engine.Instantiate(resource, from, Transform.Rotation);
            float rx = Engine.Random.Range(-resourceDropRadius, resourceDropRadius);
            float rz = Engine.Random.Range(-resourceDropRadius, resourceDropRadius);
            copy.SpawnJump(from + new Vector3(rx, 0f, rz));
            numberOfResources--;
        }
    }

    /// <summary>The get-up goes on at <paramref name="step"/> once <paramref name="seconds"/> of game time have passed.</summary>
    private void GetUpAfter(GetUpStep step, float seconds)
    {
        _getUp = step;
        _getUpDue.Clear();
        _getUpDue.Add(Time.TimeSinceStart + seconds, Time.FrameCount);
        if (step != GetUpStep.Lying) return;
        _settleLooks = 0;
        _rolledOff = false;
    }

    /// <summary>
    /// One step of getting up once its wait is over. Down on ground, it gets up after its time down. Up high the
    /// body may still be falling: it waits for it to come down. One that has come to rest on top of something taller
    /// (a rock, a crate) would wait for ever and the arena could never be won. It is first rolled off its side toward
    /// the character: got up on top, it would stand there out of reach of a ball rolling on the ground, with no way
    /// down for its feet. Only if it settles up there again does it get up where it lies. Felled over water, it stays down for the water to take it; a body thrown on across the water
    /// that lands on ground instead would lie there for ever, so once it has had its time down and no water lies under
    /// it any more, it gets up as it would have on ground (after that time again).
    /// </summary>
    private void AdvanceGetUp()
    {
        switch (_getUp)
        {
            case GetUpStep.OverWater:
                var from = hips != null ? hips.Position : Transform.Position;
                var below = SurfaceBelow(from, -Vector3.UnitY);
                if (below != null && below.Tag == "Water") GetUpAfter(GetUpStep.OverWater, _getUpRetrySeconds);
                else GetUpAfter(GetUpStep.Lying, getupTime);
                return;
            case GetUpStep.Lying or GetUpStep.UpHigh:
                if (hips != null && hips.Position.Y > _getUpHeight)
                {
                    bool resting = RestingUpHigh(++_settleLooks);
                    // Settled up there a second time, after the roll off: it gets up where it lies.
                    if (!resting || !_rolledOff)
                    {
                        if (resting)
                        {
                            _rolledOff = true;
                            _settleLooks = 0;
                            RollOff();
                        }
                        GetUpAfter(GetUpStep.UpHigh, _getUpRetrySeconds);
                        return;
                    }
                }
                SetBodyMaterial(defaultEnemyMaterial);
                if (ragdoll != null) ragdoll.GetUp();
                isDown = false;
                GetUpAfter(GetUpStep.Stunned, _getUpStunSeconds);
                return;
            case GetUpStep.Stunned:
                isStunned = false;
                _getUp = GetUpStep.None;
                return;
        }
    }

    /// <summary>A push on the lying body from behind it, away from the character's side, so it slides off what it
    /// lies on.</summary>
    private void RollOff()
    {
        if (hips == null) return;
        var at = hips.Position;
        var toward = player != null ? Mathx.NormalizedOrZero(Mathx.Flat(player.Transform.Position - at)) : Vector3.Zero;
        if (toward == Vector3.Zero) toward = Mathx.NormalizedOrZero(Mathx.Flat(-at));
        if (toward == Vector3.Zero) toward = Vector3.UnitZ;
        AddDeathImpulse(_rollOffForce, at - toward * 0.6f - new Vector3(0f, 0.3f, 0f), 3f, 0.2f);
    }

    /// <summary>After a few looks, a body that is no longer moving is not going to come down.</summary>
    private bool RestingUpHigh(int retries) => retries > _settleRetries && (ragdoll == null || ragdoll.IsSettled());

    /// <summary>The body's skinned renderer sits on the first child; every body part draws with its material.</summary>
    private void SetBodyMaterial(Material? material)
    {
        if (Transform.ChildCount == 0) return;
        var skin = Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (skin != null) skin.Material = material;
    }
}
