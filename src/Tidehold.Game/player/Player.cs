using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The character the player steers, reached by every other component through <see cref="instance"/>. It owns
/// health and the combat flags and ties together movement, field of view, bag, armor and weapon. The
/// character never dies for good: at zero health it falls as a ragdoll, scatters its visible stack and gets
/// up again with full health.
/// </summary>
public sealed partial class Player : Component, IFrameStep, ILateStep
{
    public int maxHealth = 100;
    /// <summary>May go below 0.</summary>
    public int currentHealth = 100;
    /// <summary>Seconds spent as a ragdoll before getting up.</summary>
    public float getUpTime = 3f;
    /// <summary>Strength of the explosion impulse on falling.</summary>
    public float deathForce = 100f;
    /// <summary>Seconds before the water puts a fallen-in character back at its spawn point.</summary>
    public float playerSpawnTimeAfterDeath = 3f;
    /// <summary>Upward lift of the fall impulse.</summary>
    public float upwardsModifier = 0.2f;
    public bool armed;
    /// <summary>From falling until the get-up phase has finished.</summary>
    public bool isDown;
    /// <summary>Seconds between footsteps at full joystick deflection.</summary>
    public float stepPeriod = 0.25f;
    public Armor? playerArmor;
    public PlayerBag? playerBag;
    /// <summary>Template of a money piece the character throws into plots.</summary>
    public Money? moneyObj;
    /// <summary>The stand copy of the weapon held now.</summary>
    public S_Weapon? playerWeapon;
    public Transform? closestAi;
    /// <summary>The hand socket holding the weapon models.</summary>
    public Transform? weaponSlot;
    public Animator? anim;
    public FieldOfView? fieldOfView;
    public Ragdoll? ragdoll;
    /// <summary>Where thrown money starts and collected money arrives.</summary>
    public Transform? moneySpawn_ReceivePoint;
    /// <summary>One hand-held weapon model per kind, each with an equipped <see cref="S_Weapon"/>.</summary>
    public SceneObject[] weaponObjects = [];
    public SceneObject? arrowIndicator;
    public SceneObject? armorObject;
    /// <summary>Seconds of real time the hit flash lasts.</summary>
    public float flashDuration;
    public Material? defaultPlayerMaterial;
    public Material? flashPlayerMaterial;
    public float getUpTimer;
    public float animTimer;
    public bool isRagdolled;
    /// <summary>Seconds of the get-up phase, taken from the animator when getting up.</summary>
    public float getUpDuration;
    public int AimingHash;
    /// <summary>Seconds since the last footstep.</summary>
    public float timer;
    public Transform? randTextPopUpPoint;
    /// <summary>Text pop-up template; its first child carries a 3D text label.</summary>
    public SceneObject? randTextPopUpPrefab;
    public static Player? instance;

    private CharacterMovement? _movement;
    private CharacterController? _controller;
    private readonly List<Rigidbody> _bodies = [];

    protected override void OnCreate()
    {
        if (instance != null)
        {
            Engine.Log.Warning("More than one instance of Player found!");
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstRun()
    {
        fieldOfView = GetComponent<FieldOfView>();
        anim = GetComponent<Animator>();
        AimingHash = Animator.StringToHash("Aiming");
        _movement = GetComponent<CharacterMovement>();
        _controller = GetComponent<CharacterController>();
    }

    public void OnFrame()
    {
        // Debug key: the fall on demand, as if the last hit had just landed.
        if (Engine.Input.KeyDown(Key.K) && !isDown) FallAndScatter(Transform);
        ManageWalkEffects();
        closestAi = fieldOfView != null ? fieldOfView.FindClosestEnemy() : null;
        SetCombatStates();
        bool aiming = canAim();
        if (anim != null)
        {
            anim.SetLayerWeight(1, aiming ? 1f : 0f);
            anim.SetBool(AimingHash, aiming);
        }
    }

    /// <summary>Footsteps: every <see cref="stepPeriod"/> ÷ deflection seconds while the joystick is pushed past 0.1.
    /// The timer runs standing still too, so the first step after a rest comes at once.</summary>
    public void ManageWalkEffects()
    {
        timer += Time.DeltaTime;
        float m = _movement != null ? _movement.direction.Length() : 0f;
        if (m <= 0.1f) return;
        if (!Mathx.Reached(timer, stepPeriod / m)) return;
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("Walk");
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("Walk", Transform.Position);
        timer = 0f;
    }

    /// <summary>True while armed, with a target that exists, and standing.</summary>
    public bool canAim() => armed && closestAi != null && !isDown;

    /// <summary>Sets the search radius without rescaling the range circle.</summary>
    public void setRange(float range)
    {
        if (fieldOfView != null) fieldOfView.range = range;
    }

    /// <summary>Hands the held weapon back to its stand, takes <paramref name="weapon"/> and shows its hand model.</summary>
    public void PickupWeapon(S_Weapon weapon)
    {
        if (playerWeapon != null)
        {
            playerWeapon.GoToBuilding();
            SetWeaponModel(playerWeapon.weaponType, false);
        }
        weapon.Pickup();
        SetWeaponModel(weapon.weaponType, true);
    }

    private void SetWeaponModel(WeaponType kind, bool shown)
    {
        foreach (var model in weaponObjects)
        {
            if (model == null) continue;
            var w = model.GetComponent<S_Weapon>();
            if (w == null || w.weaponType != kind) continue;
            model.SetActive(shown);
            return;
        }
    }

    /// <summary>Pops a short floating text above the character; it stays where it appeared.</summary>
    public void SpawnRandTextPopup(string text)
    {
        if (randTextPopUpPrefab == null || randTextPopUpPoint == null) return;
        var popup = Engine.Instantiate(randTextPopUpPrefab, randTextPopUpPoint);
        if (popup.Transform.ChildCount > 0)
        {
            var label = popup.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>();
            if (label != null) label.Text = text;
        }
        float a = Engine.Random.Range(-0.5f, 0.5f);
        float b = Engine.Random.Range(0f, 0.5f);
        popup.Transform.LocalPosition = a * new Vector3(-1f, 0f, 0f) + b * Vector3.UnitY;
        popup.Transform.SetParent(null, keepWorldPlacement: true);
    }
}
