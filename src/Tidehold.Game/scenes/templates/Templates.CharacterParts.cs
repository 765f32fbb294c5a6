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

    /// <summary>One hidden model per weapon kind, in <see cref="WeaponType"/> order, each with its hand-held weapon equipped.</summary>
    private static SceneObject[] WeaponModels(Engine engine, Transform slot, Func<SceneObject, WeaponType, S_Weapon>? addWeapon)
    {
        var kinds = new[] { WeaponType.Pistol, WeaponType.Shotgun, WeaponType.BallRockLauncher, WeaponType.Snipe };
        var models = new SceneObject[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            var model = engine.CreateObject(kind.ToString(), slot);
            AddModel(model.Transform, engine, WeaponMesh(kind), new Material(kind.ToString(), Color.White));
            var weapon = addWeapon != null ? addWeapon(model, kind) : model.AddComponent<S_Weapon>();
            var (damage, fireRate, range, price) = WeaponStats(kind);
            weapon.weaponType = kind;
            weapon.isEquipped = true;
            weapon.attackRange = range;
            weapon.fireRate = fireRate;
            weapon.upgradePrice = price;
            weapon.projectileStats.damage = damage;
            weapon.shotSoundName = kind switch
            {
                WeaponType.Pistol => "PistolShot",
                WeaponType.Shotgun => "ShotgunShot",
                WeaponType.Snipe => "SniperShot",
                _ => "BallRockShot",
            };
            model.SetActive(false);
            models[i] = model;
        }
        return models;
    }

    private static Mesh WeaponMesh(WeaponType kind)
    {
        var dark = new Color(0.2f, 0.2f, 0.24f);
        var mb = new MeshBuilder();
        switch (kind)
        {
            case WeaponType.Pistol:
                mb.AddBox(new Vector3(0f, 0.03f, 0.06f), new Vector3(0.05f, 0.06f, 0.2f), dark)
                    .AddBox(new Vector3(0f, -0.03f, 0f), new Vector3(0.045f, 0.09f, 0.05f), new Color(0.4f, 0.3f, 0.2f));
                break;
            case WeaponType.Shotgun:
                mb.AddCylinder(new Vector3(0f, 0.03f, -0.05f), new Vector3(0f, 0.03f, 0.3f), 0.03f, dark)
                    .AddBox(new Vector3(0f, 0f, -0.12f), new Vector3(0.05f, 0.08f, 0.16f), new Color(0.5f, 0.32f, 0.18f));
                break;
            case WeaponType.Snipe:
                mb.AddCylinder(new Vector3(0f, 0.03f, -0.1f), new Vector3(0f, 0.03f, 0.4f), 0.018f, dark)
                    .AddCylinder(new Vector3(0f, 0.08f, -0.02f), new Vector3(0f, 0.08f, 0.1f), 0.025f, new Color(0.3f, 0.8f, 0.4f));
                break;
            default:
                mb.AddCylinder(new Vector3(0f, 0.04f, -0.08f), new Vector3(0f, 0.04f, 0.22f), 0.06f, new Color(0.55f, 0.5f, 0.45f))
                    .AddSphere(new Vector3(0f, 0.04f, 0.24f), 0.05f, new Color(0.45f, 0.4f, 0.35f));
                break;
        }
        return mb.Build(kind.ToString());
    }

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

    private static SceneObject Arrow(Engine engine, Transform root)
    {
        var arrow = engine.CreateObject("ArrowIndicator", root);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.1f, 1.3f);
        AddModel(arrow.Transform, engine, new MeshBuilder()
            .AddTaperedCylinder(new Vector3(0f, 0f, -0.1f), new Vector3(0f, 0f, 0.45f), 0.28f, 0f, new Color(1f, 0.85f, 0.1f), 3)
            .Build("Arrow"), new Material("Arrow", Color.White) { Unlit = true });
        arrow.SetActive(false);
        return arrow;
    }
}
