using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

public static partial class Templates
{
    /// <summary>Building-local place of the stand's pad (metres): front left, on the ground the plot's pad covered.</summary>
    public static readonly Vector3 StandAt = new(-1.35f, 0f, -2.5f);
    /// <summary>Building-local place of the upgrade area: front right, beside the stand.</summary>
    public static readonly Vector3 UpgradeAreaAt = new(1.35f, 0f, -2.5f);
    /// <summary>Metres: side of the stand's and the upgrade area's square volumes. The 1.2 m between them
    /// is wider than the character, so standing where the plot was (the yard's middle) touches neither.</summary>
    public const float AreaSize = 1.5f;
    /// <summary>Metres: outer radius of the rings marking the two areas, drawn wider than the volumes so the
    /// character's bag does not hide them.</summary>
    private const float RingRadius = 0.85f;

    /// <summary>Metres: the pedestal stands at the back of the stand's pad, so the character stands in front of it.</summary>
    private static readonly Vector3 s_pedestalAt = new(0f, 0f, 1.1f);
    /// <summary>Building-local place of the weapon waiting on the stand's pedestal.</summary>
    public static Vector3 StandWeaponOffset => StandAt + s_pedestalAt + new Vector3(0f, 1.3f, 0f);
    private static readonly Sprite s_ring = new("ring");
    private static readonly Sprite[] s_weaponIcons = [new("pistol"), new("shotgun"), new("ballrock"), new("sniper")];
    private static readonly Color s_ringColor = Color.FromBytes(255, 200, 60);
    private static readonly Color s_upgradeColor = Color.FromBytes(255, 150, 40);

    /// <summary>The HUD picture of a weapon kind.</summary>
    public static Sprite WeaponIcon(WeaponType kind) =>
        (int)kind >= 0 && (int)kind < s_weaponIcons.Length ? s_weaponIcons[(int)kind] : s_weaponIcons[0];

    /// <summary>The copy of a weapon kind that waits on a stand: the same template the character's hand-held
    /// copies come from.</summary>
    public static SceneObject StandWeapon(Engine engine, WeaponType kind) => Weapon(engine, kind);

    /// <summary>
    /// A weapon building offering <paramref name="weaponTemplate"/> (root carrying an <see cref="S_Weapon"/>).
    /// The building's origin is the plot's spawn point; the house stands behind it and the yard in front,
    /// on the ground the plot's pad covered:
    /// <code>
    /// root [WeaponBuilding]
    ///   House                  the house with its name board and body collider
    ///   Yard
    ///     UpgradeArea          [Trigger_UpbgradeWeaponBuilding] starts hidden; see below
    ///     Stand                [WeaponStand] the pad the character stands on
    ///       Display            glow on the pedestal: a weapon waits here
    ///       Pedestal
    ///       socket             the stand's copy of the weapon sits here (its first child)
    ///       RingTrack, Ring    the pickup ring (circle) over its faint track
    /// </code>
    /// Taking the weapon hides the copy and the first child of its grandparent (Stand: the Display); once the
    /// tutorial is completed it also shows the first child of its great-grandparent (Yard: the UpgradeArea),
    /// so the area appears for the weapon the character holds. Sending it back reverses both (the Display
    /// only comes back after the tutorial). The tutorial shows the pistol's area itself:
    /// <see cref="UpgradeAreaOf"/> finds it.
    /// </summary>
    public static SceneObject WeaponBuilding(Engine engine, SceneObject weaponTemplate, string name, string title, Color wall, Color roof)
    {
        var root = engine.CreateTemplate(name);
        House(engine, root.Transform, name, title, wall, roof);
        var yard = engine.CreateObject("Yard", root.Transform);
        UpgradeArea<Trigger_UpbgradeWeaponBuilding>(engine, yard.Transform).SetActive(false);

        var stand = Area(engine, yard.Transform, "Stand", StandAt);
        stand.AddComponent<WeaponStand>();
        var display = engine.CreateObject("Display", stand.Transform);
        AddModel(display.Transform, engine, GlowMesh, s_unlit);
        AddModel(stand.Transform, engine, PedestalMesh, s_lit, "Pedestal");
        var socket = engine.CreateObject("socket", stand.Transform);
        socket.Transform.LocalPosition = StandWeaponOffset - StandAt;
        // Side on to the camera, which looks north at the yard, and large enough to read at a glance; the long guns
        // smaller and turned a little, so they stay clear of the house and its name board behind them.
        var kind = weaponTemplate.GetComponent<S_Weapon>()?.weaponType ?? WeaponType.Pistol;
        bool longGun = kind is WeaponType.Shotgun or WeaponType.Snipe;
        socket.Transform.LocalRotation = Quat.Euler(0f, longGun ? 70f : 90f, 0f);
        socket.Transform.LocalScale = new Vector3(longGun ? 2.1f : 3.2f);
        var ring = PickupRing(engine, stand.Transform);

        var building = root.AddComponent<WeaponBuilding>();
        building.weapon = weaponTemplate.GetComponent<S_Weapon>();
        building.socket = socket.Transform;
        building.circle = ring;
        return root;
    }

    /// <summary>
    /// The armor building: the house, an upgrade area that is always open, and a stand with a dressed
    /// mannequin. The building's origin is the plot's spawn point, like <see cref="WeaponBuilding"/>'s:
    /// <code>
    /// root [ArmorBuilding]
    ///   EmptyStand             the bare mannequin, shown in the stand's place once the armor is taken
    ///   House
    ///   Yard
    ///     UpgradeArea          [Trigger_UpgradeArmorBuilding]
    ///     Stand                [ArmorStand] (stand): pad, dressed mannequin and ring; hidden once taken
    /// </code>
    /// </summary>
    public static SceneObject ArmorBuilding(Engine engine, string name, string title, Color wall, Color roof)
    {
        var root = engine.CreateTemplate(name);
        var empty = engine.CreateObject("EmptyStand", root.Transform);
        empty.Transform.LocalPosition = StandAt;
        Mannequin(engine, empty.Transform, dressed: false);
        House(engine, root.Transform, name, title, wall, roof);
        var yard = engine.CreateObject("Yard", root.Transform);
        UpgradeArea<Trigger_UpgradeArmorBuilding>(engine, yard.Transform);

        var stand = Area(engine, yard.Transform, "Stand", StandAt);
        stand.AddComponent<ArmorStand>();
        Mannequin(engine, stand.Transform, dressed: true);
        var ring = PickupRing(engine, stand.Transform);

        var building = root.AddComponent<ArmorBuilding>();
        building.stand = stand;
        building.circle = ring;
        return root;
    }

    /// <summary>The upgrade area of a building made by <see cref="WeaponBuilding"/> or <see cref="ArmorBuilding"/>
    /// (or of a copy), shown or hidden.</summary>
    /// <summary>The pistol building's ties to the tutorial: its upgrade area is handed to the game manager, and it
    /// shows only once the tutorial has reached the upgrade stage.</summary>
    public static void MarkPistolBuilding(SceneObject building)
    {
        var area = UpgradeAreaOf(building);
        building.AddComponent<pistolUpgradeTrigger>().upgradeTrigger = area;
        building.AddComponent<Tutorial_PistolBuilding>().upgradeTrigger = area;
    }

    public static SceneObject? UpgradeAreaOf(SceneObject building)
    {
        var yard = building.Transform.Find("Yard");
        var area = yard != null ? yard.Find("UpgradeArea") : null;
        return area != null ? area.SceneObject : null;
    }

    private static void House(Engine engine, Transform root, string name, string title, Color wall, Color roof)
    {
        // A template of its own, moved under the building's template rather than copied into it.
        var house = SimpleBuilding(engine, name + "House", wall, roof, title);
        house.Name = "House";
        house.Transform.SetParent(root, keepWorldPlacement: false);
    }

    /// <summary>A square trigger volume standing on the ground at <paramref name="at"/>.</summary>
    private static SceneObject Area(Engine engine, Transform parent, string name, Vector3 at)
    {
        var area = engine.CreateObject(name, parent);
        area.Transform.LocalPosition = at;
        var trigger = area.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(AreaSize, 2f, AreaSize);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.NavigationStatic = false;
        return area;
    }

    /// <summary>The upgrade area: its volume, relaying to the building through <typeparamref name="TRelay"/>, and an
    /// arrow in a ring on the ground.</summary>
    private static SceneObject UpgradeArea<TRelay>(Engine engine, Transform yard) where TRelay : Component, new()
    {
        var area = Area(engine, yard, "UpgradeArea", UpgradeAreaAt);
        area.AddComponent<TRelay>();
        AddModel(area.Transform, engine, UpgradeMarkMesh, s_unlit, "Mark");
        return area;
    }

    /// <summary>The pickup ring flat on the stand's pad over a faint full track; it starts empty.</summary>
    private static Image PickupRing(Engine engine, Transform stand)
    {
        // The desktop's ring image is 0.84 to 1 of its half size thick; the track matches it.
        AddModel(stand, engine, RingTrackMesh, s_unlit, "RingTrack");
        var o = engine.CreateObject("Ring", stand);
        o.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        // World images lie in their x-y plane: turned flat onto the ground.
        o.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var ring = o.AddComponent<Image>();
        ring.Sprite = s_ring;
        ring.Size = new Vector2(2f * RingRadius, 2f * RingRadius);
        ring.Color = s_ringColor;
        ring.Fill = ImageFill.Radial;
        ring.FillAmount = 0f;
        return ring;
    }

    /// <summary>A mannequin on a low pedestal at the back of a stand's pad, with or without the breastplate.</summary>
    private static void Mannequin(Engine engine, Transform parent, bool dressed) =>
        AddModel(parent, engine, dressed ? DressedMannequinMesh : BareMannequinMesh, s_lit, "Mannequin");

    // Every building shares these meshes and materials, so the desktop uploads each once and draws them together.
    private static readonly Material s_lit = new("BuildingParts", Color.White);
    private static readonly Material s_unlit = new("BuildingMarks", Color.White) { Unlit = true };
    private static Mesh? s_glow, s_pedestal, s_upgradeMark, s_ringTrack, s_dressed, s_bare;

    private static Mesh GlowMesh => s_glow ??= new MeshBuilder()
        .AddRing(s_pedestalAt + new Vector3(0f, 1.03f, 0f), 0f, 0.3f, s_ringColor, 24)
        .Build("StandGlow");

    private static Mesh PedestalMesh => s_pedestal ??= new MeshBuilder()
        .AddTaperedCylinder(s_pedestalAt, s_pedestalAt + new Vector3(0f, 0.95f, 0f), 0.32f, 0.24f, Palette.Stone, 10)
        .AddCylinder(s_pedestalAt + new Vector3(0f, 0.95f, 0f), s_pedestalAt + new Vector3(0f, 1.02f, 0f), 0.34f, Palette.Rock, 12)
        .Build("Pedestal");

    /// <summary>An arrow pointing at the house inside a ring, flat on the ground.</summary>
    private static Mesh UpgradeMarkMesh => s_upgradeMark ??= new MeshBuilder()
        .AddRing(new Vector3(0f, 0.035f, 0f), RingRadius - 0.13f, RingRadius, s_upgradeColor, 40)
        .AddBox(new Vector3(0f, 0.035f, -0.15f), new Vector3(0.22f, 0.02f, 0.55f), s_upgradeColor)
        .AddBox(new Vector3(-0.14f, 0.035f, 0.2f), new Vector3(0.18f, 0.02f, 0.5f), s_upgradeColor, Quat.Euler(0f, 45f, 0f))
        .AddBox(new Vector3(0.14f, 0.035f, 0.2f), new Vector3(0.18f, 0.02f, 0.5f), s_upgradeColor, Quat.Euler(0f, -45f, 0f))
        .Build("UpgradeMark");

    // The desktop's ring image is 0.84 to 1 of its half size thick; the track matches it.
    private static Mesh RingTrackMesh => s_ringTrack ??= new MeshBuilder()
        .AddRing(new Vector3(0f, 0.03f, 0f), 0.84f * RingRadius, RingRadius, new Color(0.97f, 0.95f, 0.88f), 40)
        .Build("RingTrack");

    private static Mesh DressedMannequinMesh => s_dressed ??= MannequinMesh(dressed: true);

    private static Mesh BareMannequinMesh => s_bare ??= MannequinMesh(dressed: false);

    private static Mesh MannequinMesh(bool dressed)
    {
        var at = s_pedestalAt;
        var wood = Palette.WoodCut;
        var mb = new MeshBuilder()
            .AddCylinder(at, at + new Vector3(0f, 0.15f, 0f), 0.38f, Palette.Rock, 12)
            .AddCylinder(at + new Vector3(0f, 0.15f, 0f), at + new Vector3(0f, 0.95f, 0f), 0.05f, Palette.Trunk, 6)
            .AddBox(at + new Vector3(0f, 1.2f, 0f), new Vector3(0.42f, 0.55f, 0.24f), wood)
            .AddSphere(at + new Vector3(0f, 1.63f, 0f), 0.14f, wood);
        if (dressed)
        {
            // The same plates the character wears once the armor is taken.
            mb.AddBox(at + new Vector3(0f, 1.16f, 0f), new Vector3(0.5f, 0.38f, 0.34f), new Color(0.7f, 0.72f, 0.78f))
                .AddBox(at + new Vector3(0f, 1.38f, 0f), new Vector3(0.62f, 0.1f, 0.36f), new Color(0.6f, 0.62f, 0.7f));
        }
        return mb.Build(dressed ? "ArmorMannequin" : "BareMannequin");
    }
}
