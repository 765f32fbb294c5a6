using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

public static partial class Templates
{
    /// <summary>A breastplate on the chest bone, so it follows the body.</summary>
    private static SceneObject ArmorModel(Engine engine, Transform chest)
    {
        var armor = engine.CreateObject("ArmorModel", chest);
        AddModel(armor.Transform, engine, new MeshBuilder()
            .AddBox(new Vector3(0f, 0.08f, 0f), new Vector3(0.5f, 0.38f, 0.34f), new Color(0.7f, 0.72f, 0.78f))
            .AddBox(new Vector3(0f, 0.3f, 0f), new Vector3(0.62f, 0.1f, 0.36f), new Color(0.6f, 0.62f, 0.7f))
            .Build("ArmorPlate"), new Material("ArmorPlate", Color.White));
        armor.SetActive(false);
        return armor;
    }

    /// <summary>Scale of the hand slot at rest (the shot pulse returns to it).</summary>
    private const float HandSlotScale = 1.66f;

    /// <summary>
    /// The hand-held weapons: one hidden copy of each kind's template in the slot, in <see cref="WeaponType"/>
    /// order, equipped. Each is shrunk back to true size against the slot's scale and turned so that it points
    /// where the character faces while its aiming pose holds it (measured from the poses: the pistol hold
    /// turns the hand about 17° left, the rifle hold about 33° left with a 20° roll).
    /// </summary>
    private static SceneObject[] WeaponModels(Engine engine, Transform slot)
    {
        var kinds = new[] { WeaponType.Pistol, WeaponType.Shotgun, WeaponType.BallRockLauncher, WeaponType.Snipe };
        var models = new SceneObject[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            var model = engine.Instantiate(Weapon(engine, kind), slot);
            model.Transform.LocalScale = new Vector3(1f / HandSlotScale);
            model.Transform.LocalRotation = Quaternion.Inverse(AimHold(kind));
            model.GetComponent<S_Weapon>()!.isEquipped = true;
            model.SetActive(false);
            models[i] = model;
        }
        return models;
    }

    /// <summary>The hand slot's rotation relative to the character in the pose that aims <paramref name="kind"/>.</summary>
    internal static Quaternion AimHold(WeaponType kind) => kind is WeaponType.Shotgun or WeaponType.Snipe
        ? Quat.Euler(357.4f, 326.8f, 340.1f)
        : Quat.Euler(3f, 342.5f, 358.5f);

    /// <summary>The bag on the back, turned to face backward so the stack grows away from the body.</summary>
    private static PlayerBag Bag(Engine engine, Transform root, Vector3 localPosition, Resource[] templates)
    {
        var o = engine.CreateObject("Bag", root);
        o.Layer = Layers.Default;
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        // A carrying tray the stack stands on, with a low rail against the back: low enough that the
        // camera behind the character still sees the body over it.
        var frame = new Color(0.5f, 0.35f, 0.2f);
        AddModel(o.Transform, engine, new MeshBuilder()
            .AddBox(new Vector3(0f, 0.02f, 0.5f), new Vector3(1f, 0.05f, 1f), frame)
            .AddBox(new Vector3(0f, 0.14f, 0.02f), new Vector3(1f, 0.24f, 0.05f), frame with { R = 0.42f, G = 0.28f, B = 0.15f })
            .Build("BagFrame"), new Material("BagFrame", Color.White), "BagBoard");
        var reach = o.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        reach.Radius = 2f;
        reach.NavigationStatic = false;
        var bag = o.AddComponent<PlayerBag>();
        o.AddComponent<TrayFall>();
        bag.resource1 = templates[0];
        bag.resource2 = templates[1];
        bag.resource3 = templates[2];
        return bag;
    }

    /// <summary>A "+1" that rises and fades; its first child carries the 3D label.</summary>
    public static SceneObject TextPopup(Engine engine)
    {
        var root = engine.CreateTemplate("TextPopup");
        var label = AddWorldText(root.Transform, engine, "Text", "+1", Vector3.Zero, 0.45f, Palette.Gold);
        label.Outline = true;
        root.AddComponent<RiseAndFade>();
        return root;
    }

    /// <summary>Metres over the character's feet at which the arrows lying round it float: clear of the arenas' relief
    /// within a couple of metres, low enough to read as lying on the ground.</summary>
    public const float GroundArrowHeight = 0.25f;

    /// <summary>A flat, 5 cm thick triangle pointing along +z, its back edge at <paramref name="back"/> and its tip
    /// <paramref name="length"/> further on: an arrow's head that shows its direction from above.</summary>
    public static MeshBuilder FlatArrowHead(MeshBuilder builder, float back, float length, Color color)
    {
        // A three-sided prism with a corner on +z: the circumradius is two thirds of the length.
        float radius = length * 2f / 3f;
        return builder.AddPrism(new Vector3(0f, -0.025f, back + radius / 2f), radius, radius, 0.05f, 3, color, color, MathF.PI / 2f);
    }

    private static SceneObject Arrow(Engine engine, Transform root)
    {
        var arrow = engine.CreateObject("ArrowIndicator", root);
        arrow.Transform.LocalPosition = new Vector3(0f, GroundArrowHeight, 1.3f);
        AddModel(arrow.Transform, engine, FlatArrowHead(new MeshBuilder(), -0.05f, 0.5f, new Color(1f, 0.85f, 0.1f))
            .Build("Arrow"), new Material("Arrow", Color.White) { Unlit = true });
        arrow.SetActive(false);
        return arrow;
    }
}
