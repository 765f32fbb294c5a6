using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Base of every weapon the player carries: the fire timer, automatic firing while the player can aim,
/// per-shot feedback, carried resources as optional ammunition, and the upgrade arithmetic (a float
/// factor times an integer, truncated toward zero).
/// </summary>
public class S_Weapon : Component, IFrameStep
{
    public bool bulletsOn;
    public string shotSoundName = "";
    public ProjecticleStats projectileStats = new();
    public WeaponType weaponType;
    public bool isEquipped;
    public float attackRange = 5f;
    public int fireRate = 30;
    public int upgradePrice = 50;
    public float priceModifier = 1.4f;
    public float damageModifier = 1.2f;
    public float fireRateModifier = 1.2f;
    public int extraDamage;
    public int extraFireRate;
    public float timer;
    public float increaseSize = 1.9f;
    public float increaseDuration = 0.06f;
    public Sprite? weaponIcon;

    protected override void OnFirstRun() => StartUp();

    /// <summary>The start-up step: what the next upgrade will add.</summary>
    protected virtual void StartUp() => RefreshUpgradeOffer();

    /// <summary>What the next upgrade will add, from the stats as they are. Hand-held copies that have not yet been
    /// shown have not started, and the upgrade panel shows these values for them too.</summary>
    public void RefreshUpgradeOffer()
    {
        extraDamage = Grow(damageModifier, projectileStats.damage) - projectileStats.damage;
        extraFireRate = Grow(fireRateModifier, fireRate) - fireRate;
    }

    public virtual void OnFrame()
    {
        var player = Player.instance;
        if (isEquipped && player != null && player.canAim())
        {
            timer += Time.DeltaTime;
            if (Mathx.Reached(timer, 10f / fireRate))
            {
                Fire();
                timer = 0f;
            }
        }
        else
        {
            timer = 0f;
        }
    }

    /// <summary>One shot's feedback; subclasses call it first, then create their projectiles.</summary>
    public virtual void Fire()
    {
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio(shotSoundName);
        var gm = GameManager.instance;
        if (VibrationsController.instance != null && gm != null)
            VibrationsController.instance.PlayVibration(gm.playerShootsFromWeapon_VibrationMiliseconds, false);
        Pulse();
        if (bulletsOn) UseBullets();
    }

    /// <summary>Buys one upgrade. The money check is the upgrade button's.</summary>
    public virtual void Upgrade()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.UpdateMoney(upgradePrice, false);
        GrowStats();
        if (gm != null)
        {
            switch (weaponType)
            {
                case WeaponType.Pistol: gm.pistolLevel++; break;
                case WeaponType.Shotgun: gm.shotgunLevel++; break;
                case WeaponType.BallRockLauncher: gm.ballRockLevel++; break;
                case WeaponType.Snipe: gm.sniperLevel++; break;
            }
            gm.SaveGame();
        }
    }

    /// <summary>Re-applies the growth of a saved level, free of charge.</summary>
    public void LoadWeapon(int level)
    {
        if (level < 2) return;
        for (int i = 0; i < level - 1; i++) GrowStats();
    }

    private void GrowStats()
    {
        projectileStats.damage = Grow(damageModifier, projectileStats.damage);
        fireRate = Grow(fireRateModifier, fireRate);
        extraDamage = Grow(damageModifier, projectileStats.damage) - projectileStats.damage;
        extraFireRate = Grow(fireRateModifier, fireRate) - fireRate;
        upgradePrice = Grow(priceModifier, upgradePrice);
    }

    /// <summary>factor × value in single precision, truncated toward zero.</summary>
    public static int Grow(float factor, int value) => (int)(factor * value);

    /// <summary>Makes this (stand) weapon the player's weapon.</summary>
    public void Pickup()
    {
        var player = Player.instance;
        if (player == null) return;
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("PickupWeapon");
        isEquipped = true;
        var fov = player.fieldOfView;
        if (fov != null)
        {
            fov.range = attackRange;
            if (fov.fieldCircle != null) fov.fieldCircle.Transform.LocalScale = fov.range * fov.defaultScale;
        }
        player.playerWeapon = this;
        player.armed = true;
        SceneObject.SetActive(false);
        var grandparent = Transform.Parent?.Parent;
        if (grandparent != null && grandparent.ChildCount > 0) grandparent.GetChild(0).SceneObject.SetActive(false);
        var gm = GameManager.instance;
        if (gm != null && gm.tutorialCompleted)
        {
            var great = grandparent?.Parent;
            if (great != null && great.ChildCount > 0) great.GetChild(0).SceneObject.SetActive(true);
        }
    }

    /// <summary>Returns this weapon to its stand.</summary>
    public void GoToBuilding()
    {
        SceneObject.SetActive(true);
        var gm = GameManager.instance;
        if (gm != null && gm.tutorialCompleted)
        {
            var grandparent = Transform.Parent?.Parent;
            if (grandparent != null && grandparent.ChildCount > 0) grandparent.GetChild(0).SceneObject.SetActive(true);
            var great = grandparent?.Parent;
            if (great != null && great.ChildCount > 0) great.GetChild(0).SceneObject.SetActive(false);
        }
        isEquipped = false;
    }

    private void UseBullets()
    {
        var player = Player.instance;
        var bag = player != null ? player.playerBag : null;
        if (bag == null)
        {
            bulletsOn = false;
            return;
        }
        var carried = bag.GetAttachedResources();
        if (carried.Count > 0) Engine.Destroy(carried[^1].SceneObject);
        else bulletsOn = false;
    }

    // The shot's pulse: the hand's slot swells, and once that is done shrinks back. The shrink follows from the
    // swell's end rather than from a routine, so a shot makes nothing new.
    private void Pulse()
    {
        var player = Player.instance;
        if (player == null || player.weaponSlot == null) return;
        player.weaponSlot.DoScale(new Vector3(increaseSize), increaseDuration).OnComplete(_shrink ??= Shrink);
    }

    private Action? _shrink;

    private void Shrink()
    {
        var player = Player.instance;
        // A weapon put away or gone before its pulse ended leaves the slot as it is.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || player == null || player.weaponSlot == null) return;
        player.weaponSlot.DoScale(new Vector3(1.66f), increaseDuration);
    }
}
