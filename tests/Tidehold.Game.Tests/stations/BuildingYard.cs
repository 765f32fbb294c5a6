/*
 * Gives station tests a small working yard that is ready to use once the constructor returns. The
 * rig and character come first, then the HUD and buildings in one build scope, then the button
 * wiring, and finally three frames so that components have run before a test looks at them. Tests
 * steer with MoveTo and Leave and advance time through Run.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>
/// The character, the HUD (its buy buttons wired as the base wires them), a pistol and a shotgun building and
/// the armor building, copied straight from their templates. The character is put on a stand or into an
/// upgrade area by moving it there.
/// </summary>
internal sealed class BuildingYard : IDisposable
{
    public static readonly Vector3 Away = new(0f, 0f, -14f);
    public static readonly Vector3 PistolAt = new(-8f, 0f, 0f);
    public static readonly Vector3 ShotgunAt = new(8f, 0f, 0f);
    public static readonly Vector3 ArmorAt = new(0f, 0f, 12f);

    public BuildingYard(int money = 100, Action<GameManager>? configure = null, Action<BuildingYard>? build = null)
    {
        // The vibration length is set before the caller's configure runs, so a test can override
        // it.
        Rig = new PlayRig(money, gm =>
        {
            gm.upgrades_VibrationMiliseconds = 60;
            configure?.Invoke(gm);
        });
        Player = Rig.Character(Away);
        var engine = Rig.Engine;
        using (engine.BeginBuild())
        {
            Hud = HudBuilder.Build(engine).Manager;
            Pistol = Place(Templates.WeaponBuilding(engine, Templates.StandWeapon(engine, WeaponType.Pistol), "PistolBuilding", "PISTOL", Color.White, Color.Black), PistolAt).GetComponent<WeaponBuilding>()!;
            Shotgun = Place(Templates.WeaponBuilding(engine, Templates.StandWeapon(engine, WeaponType.Shotgun), "ShotgunBuilding", "SHOTGUN", Color.White, Color.Black), ShotgunAt).GetComponent<WeaponBuilding>()!;
            Armory = Place(Templates.ArmorBuilding(engine, "ArmorBuilding", "ARMOR", Color.White, Color.Black), ArmorAt).GetComponent<ArmorBuilding>()!;
            // Runs inside the build scope: the HUD and the three buildings can be used already,
            // but the buttons are not wired and no frame has run.
            build?.Invoke(this);
        }
        Hud.upgradeButton!.AddListener(Gm.UpgradeWeaponButton);
        Hud.upgradeArmorButton!.AddListener(Gm.UpgradePlayerArmor);
        Rig.Run.Frames(3);
    }

    public PlayRig Rig { get; }
    public Player Player { get; }
    public UI_Manager Hud { get; }
    public WeaponBuilding Pistol { get; }
    public WeaponBuilding Shotgun { get; }
    public ArmorBuilding Armory { get; }
    public GameManager Gm => Rig.Gm;
    public Engine Engine => Rig.Engine;
    public HeadlessRunner Run => Rig.Run;
    public double Now => Engine.Time.TimeSinceStart;

    private SceneObject Place(SceneObject template, Vector3 at) => Engine.Instantiate(template, at, Quaternion.Identity);

    /// <summary>
    /// The template gives the stand's place relative to the building, and TransformPoint turns it
    /// into a world position.
    /// </summary>
    public static Vector3 StandOf(Component building) => building.Transform.TransformPoint(Templates.StandAt);

    public static Vector3 UpgradeAreaOf(Component building) => building.Transform.TransformPoint(Templates.UpgradeAreaAt);

    /// <summary>
    /// Sets the position at once, without walking; what the place does to the character shows only
    /// after frames have been run.
    /// </summary>
    public void MoveTo(Vector3 point) => Player.Transform.Position = point;

    public void Leave() => MoveTo(Away);

    /// <summary>The character's hand-held weapon of a kind, and its model.</summary>
    public S_Weapon Held(WeaponType kind) => Player.weaponObjects.Select(o => o.GetComponent<S_Weapon>()!).Single(w => w.weaponType == kind);

    public static SceneObject Yard(Component building, string child) => building.Transform.Find("Yard")!.Find(child)!.SceneObject;

    /// <summary>
    /// Everything disposable belongs to the rig, so a test has to hold the yard in a using.
    /// </summary>
    public void Dispose() => Rig.Dispose();
}
