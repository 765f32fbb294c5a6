using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

/// <summary>Plays the base's plot chain through the joystick and the HUD's buttons on a data folder whose
/// tutorial is done, then starts the program again on the same folder.</summary>
[Collection(GameStatics.Name)]
public sealed class BuildingsRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-buildings-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed class Run : IDisposable
    {
        public Run(string folder)
        {
            GameWorld.ResetStatics();
            var log = new RecordingLog();
            var data = new FixedDataFolder(folder);
            Services = EngineServices.Headless() with { Log = log, DataFolder = data, SaveStore = new FileSaveStore(data, log) };
            Engine = new Engine(Services, propagateExceptions: true);
            GameScenes.Register(Engine);
            Engine.Scenes.LoadNow(GameScenes.Main);
            Runner = new HeadlessRunner(Engine, 1 / 50.0);
            Runner.Frames(3);
        }

        public EngineServices Services { get; }
        public Engine Engine { get; }
        public HeadlessRunner Runner { get; }
        public TestInput Input => (TestInput)Services.Input;
        public GameManager Gm => GameManager.instance!;
        public Player Player => Player.instance!;
        public UI_Manager Hud => UI_Manager.instance!;

        public WeaponBuilding Weapon(WeaponType kind)
        {
            var all = new List<WeaponBuilding>();
            Engine.FindAll(all);
            return all.Single(b => b.weapon!.weaponType == kind);
        }

        public ArmorBuilding? Armory => Engine.FindFirst<ArmorBuilding>();

        /// <summary>Steers with the joystick through <paramref name="points"/>, easing in at the last one.</summary>
        public void WalkTo(params Vector3[] points)
        {
            for (int i = 0; i < points.Length; i++)
            {
                var target = points[i];
                bool last = i == points.Length - 1;
                Runner.Until(() =>
                {
                    var d = Mathx.Flat(target - Player.Transform.Position);
                    float distance = d.Length();
                    if (distance < (last ? 0.15f : 0.4f))
                    {
                        if (last) Input.ReleaseJoystick();
                        return true;
                    }
                    var stick = d / distance * (last ? MathF.Min(1f, MathF.Max(0.25f, distance / 1.5f)) : 1f);
                    Input.SetJoystick(stick.X, stick.Z);
                    return false;
                }, 1500, () => $"character at {Player.Transform.Position}, heading for {target}");
            }
        }

        public void Stand(Func<bool> until, int maxFrames, string what)
        {
            Input.ReleaseJoystick();
            Runner.Until(until, maxFrames, () => what);
        }

        public void Dispose()
        {
            Engine.Dispose();
            Services.Dispose();
        }
    }

    private static Vector3 PlotAt(int index) => MainScene.Plots[index].Position;

    private static Vector3 Stand(Component building) => building.Transform.TransformPoint(Templates.StandAt);

    private static Vector3 UpgradeArea(Component building) => building.Transform.TransformPoint(Templates.UpgradeAreaAt);

    private void Seed()
    {
        var log = new RecordingLog();
        var store = new FileSaveStore(new FixedDataFolder(_folder), log);
        store.SetInt("money", 1000);
        store.SetBool("tutorialCompleted", true);
        store.Flush();
    }

    [Fact]
    public void BuildTakeAndUpgrade_ThenTheNextRunRestoresLevelsAndBuildings_ButNotTheArmor()
    {
        Seed();
        using (var run = new Run(_folder))
        {
            Assert.Equal(1000, run.Gm.money);
            var plots = run.Gm.buildingSpawners.ToArray();
            run.WalkTo(new Vector3(-4f, 0f, -10f), PlotAt(0));
            run.Stand(() => !EngineObject.Exists(plots[0]), 300, "the pistol plot not built");
            run.Runner.Frames(3);
            var pistol = run.Weapon(WeaponType.Pistol);

            run.WalkTo(Stand(pistol));
            run.Stand(() => run.Player.playerWeapon != null, 250, "no weapon handed over");
            Assert.Same(pistol.weaponObjScript, run.Player.playerWeapon);
            Assert.True(pistol.weaponScript!.SceneObject.ActiveInHierarchy, "the pistol shows in the hand");

            run.WalkTo(UpgradeArea(pistol));
            run.Runner.Frames(3);
            var hud = run.Hud;
            Assert.True(hud.weaponUpgrades!.ActiveSelf);
            Assert.Equal("pistol", hud.weaponIcon!.Sprite!.Name);
            int money = run.Gm.money;
            Assert.True(hud.upgradeButton!.Click());
            Assert.Equal((2, money - 50, "70"), (run.Gm.pistolLevel, run.Gm.money, hud.upgradeButtonText!.Text));
            Assert.Equal(1, ((RecordingAudioBackend)run.Services.Audio).PlayCount("Upgrade"));

            // Two more plots: the shotgun building opens the way to the armor building.
            run.WalkTo(new Vector3(-4f, 0f, -3f), new Vector3(-4f, 0f, 7f), PlotAt(1));
            run.Stand(() => !EngineObject.Exists(plots[1]), 600, "the shotgun plot not built");
            Assert.False(hud.weaponUpgrades.ActiveSelf);
            run.WalkTo(new Vector3(-4f, 0f, 6f), PlotAt(2));
            run.Stand(() => !EngineObject.Exists(plots[2]), 600, "the armor plot not built");
            run.Runner.Frames(3);
            var armory = run.Armory!;
            run.WalkTo(Stand(armory));
            run.Stand(() => run.Player.playerArmor!.isAcquired, 250, "no armor taken");
            Assert.True(run.Player.armorObject!.ActiveSelf);

            run.WalkTo(UpgradeArea(armory));
            run.Runner.Frames(3);
            Assert.True(hud.armorUpgrades!.ActiveSelf);
            Assert.True(hud.upgradeArmorButton!.Click());
            Assert.Equal((2, 15), (run.Gm.playerArmorLevel, run.Player.playerArmor!.armorPercent));
            Assert.Equal([1, 3, 4], run.Gm.spawnersID);
            run.Runner.Seconds(1.5);
        }

        using (var next = new Run(_folder))
        {
            next.Runner.Seconds(0.5);
            Assert.Equal((2, 2, 1), (next.Gm.pistolLevel, next.Gm.playerArmorLevel, next.Gm.shotgunLevel));
            var pistol = next.Weapon(WeaponType.Pistol);
            Assert.Equal((40, 70), (pistol.weaponScript!.projectileStats.damage, pistol.weaponScript.upgradePrice));
            Assert.NotNull(next.Weapon(WeaponType.Shotgun));
            var armory = next.Armory!;
            var armor = next.Player.playerArmor!;
            Assert.Equal((15, 150), (armor.armorPercent, armor.upgradePrice));
            Assert.False(armor.isAcquired);
            Assert.False(next.Player.armorObject!.ActiveSelf);
            Assert.True(armory.stand!.ActiveSelf);
            Assert.Null(next.Player.playerWeapon);
            Assert.True(next.Gm.buildingSpawners[3].SceneObject.ActiveSelf, "the sniper plot is open");
        }
    }
}
