using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Damage, knockback, the fall into ragdoll and getting up, the hit flash.</summary>
public sealed partial class Player
{
    /// <summary>Knockback duration, seconds.</summary>
    private const float _knockbackSeconds = 0.4f;
    /// <summary>Metres: reach of the fall impulse.</summary>
    private const float _fallImpulseRadius = 5f;

    /// <summary>A hit from an enemy: armor absorbs its share (integer percent, truncated), then the character
    /// flashes and is either knocked back or, at zero health or below, falls and scatters its stack.</summary>
    public void GetAttacked(Transform attacker, int damage, float knockSize)
    {
        if (playerArmor != null && playerArmor.isAcquired) damage -= damage * playerArmor.armorPercent / 100;
        currentHealth -= damage;
        StartFlashEffect(flashDuration, flashPlayerMaterial);
        if (currentHealth > 0)
        {
            Knockback(attacker, knockSize);
            return;
        }
        FallAndScatter(attacker);
    }

    /// <summary>The fall at zero health: the body goes down as a ragdoll, pushed away from <paramref name="attacker"/>,
    /// and the visible stack scatters from the bag.</summary>
    public void FallAndScatter(Transform attacker)
    {
        Fall(attacker);
        if (playerBag != null) playerBag.DropResourcesOnDeath(playerBag.Transform);
    }

    /// <summary>Pushes the character horizontally away from the attacker by <paramref name="knockSize"/> metres.</summary>
    public void Knockback(Transform attacker, float knockSize)
    {
        var away = Transform.Position - attacker.Position;
        away.Y = 0f;
        away = Mathx.NormalizedOrZero(away);
        Transform.DoMove(Transform.Position + away * knockSize, _knockbackSeconds);
    }

    public void Fall(Transform attacker)
    {
        if (_controller != null) _controller.Enabled = false;
        if (_movement != null) _movement.Enabled = false;
        if (ragdoll != null) ragdoll.EnterRagdoll();
        isRagdolled = true;
        isDown = true;
        _bodies.Clear();
        SceneObject.GetComponentsInChildren(_bodies);
        var blast = attacker.Position;
        foreach (var body in _bodies) body.AddExplosionForce(deathForce, blast, _fallImpulseRadius, upwardsModifier);
    }

    /// <summary>The fall and get-up timers, once per frame.</summary>
    public void SetCombatStates()
    {
        if (isRagdolled)
        {
            getUpTimer += Time.DeltaTime;
            if (Mathx.Reached(getUpTimer, getUpTime))
            {
                getUpTimer = 0f;
                GetUp();
            }
        }
        if (Ready()) AfterGetUp();
    }

    /// <summary>The ragdoll timer as a query: advances it and reports whether it just ran out.</summary>
    public bool CanGetup()
    {
        if (!isRagdolled) return false;
        getUpTimer += Time.DeltaTime;
        if (!Mathx.Reached(getUpTimer, getUpTime)) return false;
        getUpTimer = 0f;
        return true;
    }

    /// <summary>Advances the get-up phase; true in the frame it ends.</summary>
    public bool Ready()
    {
        if (!isDown || isRagdolled) return false;
        animTimer += Time.DeltaTime;
        if (!Mathx.Reached(animTimer, getUpDuration)) return false;
        animTimer = 0f;
        return true;
    }

    /// <summary>Leaves the ragdoll and restores full health; the get-up phase lasts as long as the controller's first clip.</summary>
    public void GetUp()
    {
        if (ragdoll != null) ragdoll.GetUp();
        isRagdolled = false;
        var controller = anim != null ? anim.Controller : null;
        getUpDuration = controller != null && controller.Clips.Count > 0 ? controller.Clips[0].Length : 0f;
        if (_controller != null) _controller.Enabled = true;
        getUpTimer = 0f;
        currentHealth = maxHealth;
    }

    public void AfterGetUp()
    {
        if (_movement != null) _movement.Enabled = true;
        isDown = false;
    }

    /// <summary>Shows <paramref name="material"/> on the body for <paramref name="duration"/> seconds of real time.
    /// Overlapping flashes each restore the normal material when their own wait ends; waits rather than a routine
    /// per hit, so hits make nothing new.</summary>
    public void StartFlashEffect(float duration, Material? material)
    {
        SetBodyMaterial(material);
        _flashes.Add(Time.RealTimeSinceStart + duration, Time.FrameCount);
    }

    private readonly DueTimes _flashes = new();

    public void OnLateFrame()
    {
        if (_flashes.Count > 0 && _flashes.TakeDue(Time.RealTimeSinceStart, Time.FrameCount)) SetBodyMaterial(defaultPlayerMaterial);
    }

    /// <summary>The body's skinned renderer sits on the first child; every body part draws with its material.</summary>
    private void SetBodyMaterial(Material? material)
    {
        if (Transform.ChildCount == 0) return;
        var skin = Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (skin != null) skin.Material = material;
    }

    /// <summary>Hands the top resource of the bag to <paramref name="target"/> and lowers its kind's count;
    /// none when the bag has nothing to give.</summary>
    public Resource? TryDropResource(Transform target)
    {
        if (playerBag == null) return null;
        var resource = playerBag.DropResource(target, Vector3.Zero);
        if (resource == null) return null;
        if (GameManager.instance != null) GameManager.instance.UpdateResource(resource, false);
        resource.ResetTrigger();
        var effect = VFX_Manager.instance != null ? VFX_Manager.instance.SpawnVfx("MoneyExchange", target.Position) : null;
        if (effect != null) Engine.Destroy(effect, 3f);
        return resource;
    }

    /// <summary>Throws one money piece from <paramref name="donor"/> into <paramref name="acceptor"/>; the plot does the bookkeeping.</summary>
    public void DropMoney(Transform donor, Transform acceptor)
    {
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("DropMoney");
        ThrowMoney(donor, acceptor);
    }

    public void ReceiveMoney(Transform donor, Transform acceptor, int price)
    {
        ThrowMoney(donor, acceptor);
        if (GameManager.instance != null) GameManager.instance.UpdateMoney(price, true);
    }

    private void ThrowMoney(Transform donor, Transform acceptor)
    {
        if (moneyObj == null) return;
        var money = Engine.Instantiate(moneyObj, donor.Position, donor.Rotation);
        // The target is the acceptor's own offset within its parent, applied in the acceptor's space.
        money.MoveToTarget(acceptor, acceptor.LocalPosition, destroyOnReach: true);
    }
}
