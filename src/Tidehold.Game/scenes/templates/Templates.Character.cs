using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>What the character template is built from; every part has a default.</summary>
public sealed class CharacterSettings
{
    /// <summary>The HUD's joystick; when unset the character carries its own (it reads the same input).</summary>
    public Joystick? Joystick { get; init; }
    /// <summary>Templates per <see cref="ResourceType"/> for the bag's overflow copies; made fresh when unset.</summary>
    public Resource[]? Resources { get; init; }
    public Money? Money { get; init; }
}

public static partial class Templates
{
    /// <summary>
    /// The character: a humanoid tagged "Player" on <see cref="Layers.Player"/> with a character controller,
    /// <see cref="Player"/>, <see cref="CharacterMovement"/> and <see cref="FieldOfView"/> (with its ground
    /// circle), its armor (model hidden until taken), one hidden hand-held copy of each weapon kind's template in
    /// the hand slot (equipped, so it fires whenever shown), the bag on its back (sphere trigger of radius 2), the money point, the text pop-up point and
    /// template, and a guide arrow. The body model is the first child, so the hit flash finds it.
    /// </summary>
    public static SceneObject Character(Engine engine, CharacterSettings? settings = null)
    {
        settings ??= new CharacterSettings();
        var root = engine.CreateTemplate("Player");
        root.Tag = "Player";
        root.Layer = Layers.Player;

        var flash = new Material("PlayerFlash", new Color(1f, 0.45f, 0.4f)) { Emission = 0.7f };
        var humanoid = HumanoidBuilder.Build(root, HumanoidLooks.Hero, HeroController());
        var ragdoll = humanoid.Ragdoll!;
        ragdoll.HipsTag = "PlayerHips";
        ragdoll.BoneLayer = Layers.Player;
        humanoid.Hips.SceneObject.Tag = "PlayerHips";
        SetLayer(humanoid.Skin.SceneObject, Layers.Player);
        var hand = engine.CreateObject("WeaponSlot", humanoid.HandSlot);
        // Weapon shots pulse the slot and settle it back at this scale.
        hand.Transform.LocalScale = new Vector3(HandSlotScale);

        var controller = root.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);

        var armor = root.AddComponent<Armor>();
        armor.armorPercent = 10;
        armor.extraArmor = 5;
        armor.upgradePrice = 100;
        armor.priceModifier = 1.5f;

        var player = root.AddComponent<Player>();
        player.playerArmor = armor;
        player.ragdoll = ragdoll;
        player.flashDuration = 0.15f;
        player.defaultPlayerMaterial = humanoid.Material;
        player.flashPlayerMaterial = flash;
        player.moneyObj = settings.Money ?? Money(engine);

        var movement = root.AddComponent<CharacterMovement>();
        movement.joystick = settings.Joystick ?? engine.CreateObject("Joystick", root.Transform).AddComponent<Joystick>();

        var fov = root.AddComponent<FieldOfView>();
        fov.range = 5f;
        // All round: an enemy pressed against the back is the closest and the most dangerous one; the character turns
        // to face whatever it targets.
        fov.angle = 360f;
        fov.mask = Layers.Mask(Layers.Enemy);
        fov.defaultColor = new Color(1f, 1f, 1f, 0.45f);
        fov.enemyInFieldColor = new Color(1f, 0.3f, 0.25f, 0.6f);
        fov.fieldCircle = FieldCircle(engine, root.Transform);

        player.armorObject = ArmorModel(engine, humanoid.Bone(HumanBone.Chest));
        player.weaponSlot = hand.Transform;
        player.weaponObjects = WeaponModels(engine, hand.Transform);
        // On the root behind the back slot, not on the chest bone, so the stack stays steady while running;
        // at waist height so the five layers do not tower too far over the head.
        var back = root.Transform.InverseTransformPoint(humanoid.BackSlot.Position);
        back.Y = 0.75f;
        player.playerBag = Bag(engine, root.Transform, back, settings.Resources ?? Resources(engine));
        // The character (not its load) shows through whatever covers it.
        root.AddComponent<ShowThroughFigure>().Except = player.playerBag.Transform;

        var moneyPoint = engine.CreateObject("moneySpawn_ReceivePoint", root.Transform);
        moneyPoint.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.3f);
        player.moneySpawn_ReceivePoint = moneyPoint.Transform;
        var popupPoint = engine.CreateObject("randTextPopUpPoint", root.Transform);
        popupPoint.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        player.randTextPopUpPoint = popupPoint.Transform;
        player.randTextPopUpPrefab = TextPopup(engine);
        player.arrowIndicator = Arrow(engine, root.Transform);
        return root;
    }

    /// <summary>The hero's controller with its aiming hook: the long guns pick the rifle hold.</summary>
    private static AnimatorController HeroController()
    {
        var controller = HumanoidControllers.Hero();
        controller.FindState("Aim", 1)?.AddBehaviour(new chooseAimAnimation());
        return controller;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.Transform.ChildCount; i++) SetLayer(o.Transform.GetChild(i).SceneObject, layer);
    }

    private static SceneObject FieldCircle(Engine engine, Transform parent)
    {
        var circle = engine.CreateObject("FieldCircle", parent);
        circle.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        // World images lie in their x-y plane: turned flat onto the ground.
        circle.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var image = circle.AddComponent<Image>();
        image.Sprite = new Sprite("ring");
        // 2 m across at scale 1, so the range scale makes its radius the range in metres.
        image.Size = new Vector2(2f, 2f);
        return circle;
    }
}
