using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

public static partial class Templates
{
    private static string ShotSoundOf(WeaponType kind) => kind switch
    {
        WeaponType.Pistol => "PistolShot",
        WeaponType.Shotgun => "ShotgunShot",
        WeaponType.Snipe => "SniperShot",
        _ => "BallRockShot",
    };

    /// <summary>
    /// A weapon of <paramref name="kind"/>: its <see cref="S_Weapon"/> subclass on the root (facing +z, grip at the
    /// origin, true size), its model as the first child, and its projectile template and spawn point set. The
    /// same template makes the character's hand-held copies and the weapon buildings' stand copies; each copy
    /// gets its own stats record, which its projectiles then share.
    /// </summary>
    public static SceneObject Weapon(Engine engine, WeaponType kind) => kind switch
    {
        WeaponType.Pistol => Pistol(engine),
        WeaponType.Shotgun => Shotgun(engine),
        WeaponType.Snipe => Sniper(engine),
        _ => BallRockLauncher(engine),
    };

    /// <summary>Damage 34, three shots a second (a standing enemy falls to the third), reach 7 m; a felled enemy flies
    /// about 8 m, over the shore from most of the first arena.</summary>
    private static SceneObject Pistol(Engine engine)
    {
        var root = engine.CreateTemplate("Pistol");
        AddModel(root.Transform, engine, WeaponMeshes.Pistol, WeaponMaterial("Pistol"));
        var weapon = root.AddComponent<RangedWeapon>();
        Tune(weapon, WeaponType.Pistol, fireRate: 30, range: 7f, price: 50);
        weapon.projectileStats = new ProjecticleStats
        {
            explosionRadius = 0.6f, damage = 34, forceDeath = 60f, upwardsModifier = 1.2f,
            knockBackSize = 0.8f, knockBackTime = 0.3f, destroyOnExplosion = true,
        };
        weapon.bulletSpawnPoint = Point(engine, root, "Muzzle", WeaponMeshes.PistolMuzzle);
        weapon.projectile = Bullet(engine);
        // The muzzle's placement marker: it hides itself as soon as the weapon runs.
        var glint = engine.CreateObject("Glint", weapon.bulletSpawnPoint);
        glint.AddComponent<S_PistolTrigger>();
        return root;
    }

    /// <summary>Five pellets of 20 a shot, 10° apart, a shot every 2/3 s, reach 5 m: close and wide.</summary>
    private static SceneObject Shotgun(Engine engine)
    {
        var root = engine.CreateTemplate("Shotgun");
        AddModel(root.Transform, engine, WeaponMeshes.Shotgun, WeaponMaterial("Shotgun"));
        var weapon = root.AddComponent<S_Shotgun>();
        Tune(weapon, WeaponType.Shotgun, fireRate: 15, range: 5f, price: 150);
        weapon.projectileStats = new ProjecticleStats
        {
            explosionRadius = 0.5f, damage = 20, forceDeath = 54f, upwardsModifier = 1.2f,
            knockBackSize = 1.2f, knockBackTime = 0.35f, destroyOnExplosion = true,
        };
        weapon.pelletCount = 5;
        weapon.spreadAngle = 10f;
        weapon.pelletFireVelocity = 110f;
        // Pellets are pushed along their backward axis: the spawn point faces back down the barrel.
        var muzzle = Point(engine, root, "Muzzle", WeaponMeshes.ShotgunMuzzle);
        muzzle.LocalRotation = Quat.Euler(0f, 180f, 0f);
        weapon.bulletSpawnPoint = muzzle;
        weapon.projectile = Pellet(engine);
        return root;
    }

    /// <summary>Damage 140 a beam (one fells an enemy of the arena levels it comes at), one shot each 1.25 s, reach
    /// 12 m; the beam hits every enemy on its line.</summary>
    private static SceneObject Sniper(Engine engine)
    {
        var root = engine.CreateTemplate("Sniper");
        AddModel(root.Transform, engine, WeaponMeshes.Sniper, WeaponMaterial("Sniper"));
        var weapon = root.AddComponent<Snipe>();
        Tune(weapon, WeaponType.Snipe, fireRate: 8, range: 12f, price: 300);
        weapon.projectileStats = new ProjecticleStats
        {
            explosionRadius = 0f, damage = 140, forceDeath = 67f, upwardsModifier = 1.3f,
            knockBackSize = 1.4f, knockBackTime = 0.35f,
        };
        weapon.maxLaserWidth = 0.05f;
        weapon.maxShotWidth = 0.28f;
        weapon.laserVanishSpeed = 0.7f;
        weapon.aimDuration = 0.8f;
        weapon.laserColors =
        [
            Color.FromBytes(255, 60, 50), Color.FromBytes(255, 150, 40), Color.FromBytes(255, 230, 60),
            Color.FromBytes(90, 240, 90), Color.FromBytes(70, 200, 255),
        ];
        var muzzle = WeaponMeshes.SniperMuzzle;
        // The hit ray starts behind the grip, inside the character: from the muzzle it began within an enemy pressed
        // against the barrel, which a ray from inside a collider does not meet, and such an enemy was never hit.
        weapon.source = Point(engine, root, "Source", new Vector3(0f, muzzle.Y, -0.3f));
        weapon.laserLine = Line(engine, root.Transform, "AimLine", muzzle, WeaponMeshes.SniperReach, weapon.laserColors[0]);
        // The far end of the aim, and the shot beam's template: its line starts at the sniper's muzzle once
        // copied to the sniper.
        var far = engine.CreateObject("Laser", root.Transform);
        far.Transform.LocalPosition = muzzle + new Vector3(0f, 0f, WeaponMeshes.SniperReach);
        Line(engine, far.Transform, "Beam", muzzle, WeaponMeshes.SniperReach, Color.FromBytes(255, 245, 230));
        weapon.laser = far;
        return root;
    }

    /// <summary>Damage 60 a touch, a ball every second, reach 8 m: the ball rolls on, growing, until it meets water.</summary>
    private static SceneObject BallRockLauncher(Engine engine)
    {
        var root = engine.CreateTemplate("BallRockLauncher");
        AddModel(root.Transform, engine, WeaponMeshes.Launcher, WeaponMaterial("BallRockLauncher"));
        var weapon = root.AddComponent<RangedWeapon>();
        Tune(weapon, WeaponType.BallRockLauncher, fireRate: 10, range: 8f, price: 400);
        weapon.projectileStats = new ProjecticleStats
        {
            explosionRadius = 0f, damage = 60, forceDeath = 53f, upwardsModifier = 1.5f,
            knockBackSize = 1.5f, knockBackTime = 0.3f,
        };
        weapon.bulletSpawnPoint = Point(engine, root, "Muzzle", WeaponMeshes.LauncherMuzzle);
        weapon.projectile = BallRock(engine);
        return root;
    }

    /// <summary>What every weapon kind sets alike; its projectile stats come with the kind.</summary>
    private static void Tune(S_Weapon weapon, WeaponType kind, int fireRate, float range, int price)
    {
        weapon.weaponType = kind;
        weapon.shotSoundName = ShotSoundOf(kind);
        weapon.attackRange = range;
        weapon.fireRate = fireRate;
        weapon.upgradePrice = price;
        // Each upgrade adds about a quarter to what the weapon does (damage and rate together), so a weapon long
        // upgraded does not make a later one useless, nor the later arenas a walk.
        weapon.damageModifier = 1.15f;
        weapon.fireRateModifier = 1.1f;
        weapon.priceModifier = 1.5f;
        weapon.increaseSize = 1.9f;
        weapon.increaseDuration = 0.06f;
        // The shared sprite of the kind: a sprite made per copy would add a picture to the HUD's cache every load.
        weapon.weaponIcon = WeaponIcon(kind);
    }

    private static Material WeaponMaterial(string name) => Materials.Get("weapon-" + name, Color.White);

    private static Transform Point(Engine engine, SceneObject root, string name, Vector3 localPosition)
    {
        var o = engine.CreateObject(name, root.Transform);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>A line of width 0 from <paramref name="start"/> along the parent's +z, <paramref name="length"/> m
    /// long. The line itself runs along its own +y (its end point's y is its length), turned onto +z.</summary>
    private static VolumetricLine Line(Engine engine, Transform parent, string name, Vector3 start, float length, Color color)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = start;
        o.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var line = o.AddComponent<VolumetricLine>();
        line.LineWidth = 0f;
        line.LineColor = color;
        line.StartPoint = Vector3.Zero;
        line.EndPoint = new Vector3(0f, length, 0f);
        return line;
    }

    /// <summary>The pistol's homing bullet: a glowing yellow ball. Its trigger reaches well past the ball: contacts
    /// are found once per physics step, and a bullet that got to the middle of an enemy before exploding would
    /// blow it straight up instead of away from the shooter.</summary>
    public static SceneObject Bullet(Engine engine)
    {
        var root = engine.CreateTemplate("Bullet");
        // Spawned with every shot and hit; nothing keeps a copy once it is gone.
        root.Recycled = true;
        AddModel(root.Transform, engine, WeaponMeshes.BulletBall, Glow("Bullet", Color.FromBytes(255, 225, 90)));
        Trigger(root, 0.4f);
        root.AddComponent<S_Bullet>().bulletSpeed = 20f;
        return root;
    }

    /// <summary>A shotgun pellet: a small orange ball, a weightless body flying straight.</summary>
    public static SceneObject Pellet(Engine engine)
    {
        var root = engine.CreateTemplate("Pellet");
        // Spawned with every shot and hit; nothing keeps a copy once it is gone.
        root.Recycled = true;
        AddModel(root.Transform, engine, WeaponMeshes.PelletBall, Glow("Pellet", Color.FromBytes(255, 160, 60)));
        // Wide for the same reason as the bullet's: a pellet covers 0.45 m a physics step.
        Trigger(root, 0.3f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.1f;
        body.UseGravity = false;
        root.AddComponent<S_ShotgunBullet>();
        return root;
    }

    /// <summary>The launcher's ball: a stone ball of 0.25 m radius that rolls (a solid sphere on a heavy body)
    /// and grows to five times that.</summary>
    public static SceneObject BallRock(Engine engine)
    {
        var root = engine.CreateTemplate("BallRock");
        AddModel(root.Transform, engine, WeaponMeshes.Rock, Materials.Get("ballrock", Color.White));
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = WeaponMeshes.RockRadius;
        sphere.NavigationStatic = false;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 40f;
        body.AngularDrag = 0.05f;
        var ball = root.AddComponent<S_Snowball>();
        ball.speed = 9f;
        ball.scaleSpeed = 0.9f;
        ball.maxSize = 5f;
        return root;
    }

    /// <summary>A grenade: a dark ball on a body that explodes two seconds after it is thrown. No weapon throws
    /// grenades; scene data may.</summary>
    public static SceneObject Grenade(Engine engine)
    {
        var root = engine.CreateTemplate("Granade");
        AddModel(root.Transform, engine, WeaponMeshes.PelletBall, Materials.Get("granade", Color.FromBytes(60, 90, 50)));
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.12f;
        sphere.NavigationStatic = false;
        root.AddComponent<Rigidbody>().Mass = 0.5f;
        var granade = root.AddComponent<Granade>();
        granade.projectileStats = new ProjecticleStats
        {
            explosionRadius = 2.5f, damage = 50, forceDeath = 45f, upwardsModifier = 1.5f,
            knockBackSize = 1.5f, knockBackTime = 0.4f, destroyOnExplosion = true,
        };
        return root;
    }

    private static void Trigger(SceneObject root, float radius)
    {
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        // It moves every frame: never part of the walkable ground.
        trigger.NavigationStatic = false;
    }

    private static Material Glow(string name, Color color) => new(name, color) { Unlit = true };
}

/// <summary>Weapon and projectile meshes, made once and shared. Weapons face +z with the grip at the origin.</summary>
internal static class WeaponMeshes
{
    private static readonly Color s_dark = new(0.18f, 0.18f, 0.22f);
    private static readonly Color s_steel = new(0.55f, 0.57f, 0.62f);
    private static readonly Color s_wood = new(0.55f, 0.33f, 0.16f);

    public static readonly Vector3 PistolMuzzle = new(0f, 0.07f, 0.3f);
    public static readonly Vector3 ShotgunMuzzle = new(0f, 0.06f, 0.62f);
    public static readonly Vector3 SniperMuzzle = new(0f, 0.06f, 0.9f);
    public static readonly Vector3 LauncherMuzzle = new(0f, 0.09f, 0.62f);
    /// <summary>Metres from the sniper's muzzle to the far end of its aim.</summary>
    public const float SniperReach = 12f;
    public const float RockRadius = 0.25f;

    private static Mesh? s_pistol, s_shotgun, s_sniper, s_launcher, s_bullet, s_pellet, s_rock;

    /// <summary>A chunky orange blaster with a dark barrel.</summary>
    public static Mesh Pistol => s_pistol ??= new MeshBuilder()
        .AddBox(new Vector3(0f, 0.07f, 0.1f), new Vector3(0.1f, 0.12f, 0.3f), Color.FromBytes(250, 150, 40))
        .AddCylinder(new Vector3(0f, 0.07f, 0.2f), new Vector3(0f, 0.07f, 0.3f), 0.035f, s_dark, 8)
        .AddBox(new Vector3(0f, -0.04f, -0.01f), new Vector3(0.08f, 0.14f, 0.08f), s_dark, Quat.Euler(-12f, 0f, 0f))
        .Build("PistolModel");

    /// <summary>A double barrel on a wooden stock.</summary>
    public static Mesh Shotgun => s_shotgun ??= new MeshBuilder()
        .AddCylinder(new Vector3(-0.028f, 0.06f, 0.05f), new Vector3(-0.028f, 0.06f, 0.62f), 0.03f, s_dark, 8)
        .AddCylinder(new Vector3(0.028f, 0.06f, 0.05f), new Vector3(0.028f, 0.06f, 0.62f), 0.03f, s_dark, 8)
        .AddBox(new Vector3(0f, 0.03f, 0.2f), new Vector3(0.1f, 0.06f, 0.22f), s_wood)
        .AddBox(new Vector3(0f, 0.0f, -0.16f), new Vector3(0.08f, 0.13f, 0.3f), s_wood, Quat.Euler(8f, 0f, 0f))
        .Build("ShotgunModel");

    /// <summary>A long dark barrel with a green scope.</summary>
    public static Mesh Sniper => s_sniper ??= new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.06f, 0.05f), new Vector3(0f, 0.06f, 0.9f), 0.025f, s_dark, 8)
        .AddBox(new Vector3(0f, 0.04f, 0.1f), new Vector3(0.08f, 0.08f, 0.3f), s_steel)
        .AddCylinder(new Vector3(0f, 0.13f, 0.02f), new Vector3(0f, 0.13f, 0.3f), 0.035f, Color.FromBytes(60, 200, 90), 8)
        .AddBox(new Vector3(0f, 0.02f, -0.2f), new Vector3(0.07f, 0.12f, 0.3f), s_dark, Quat.Euler(6f, 0f, 0f))
        .Build("SniperModel");

    /// <summary>A fat stone tube with a rock waiting in its mouth.</summary>
    public static Mesh Launcher => s_launcher ??= new MeshBuilder()
        .AddTaperedCylinder(new Vector3(0f, 0.09f, -0.2f), new Vector3(0f, 0.09f, 0.6f), 0.09f, 0.12f, Color.FromBytes(150, 130, 110), 10)
        .AddCylinder(new Vector3(0f, 0.09f, 0.55f), new Vector3(0f, 0.09f, 0.62f), 0.135f, s_dark, 10)
        .AddSphere(new Vector3(0f, 0.09f, 0.6f), 0.085f, Color.FromBytes(120, 105, 95), 8, 6)
        .AddBox(new Vector3(0f, -0.03f, 0.05f), new Vector3(0.07f, 0.14f, 0.07f), s_dark)
        .Build("LauncherModel");

    public static Mesh BulletBall => s_bullet ??= new MeshBuilder().AddSphere(Vector3.Zero, 0.09f, Color.White, 8, 6).Build("BulletBall");

    public static Mesh PelletBall => s_pellet ??= new MeshBuilder().AddSphere(Vector3.Zero, 0.07f, Color.White, 6, 5).Build("PelletBall");

    /// <summary>A lumpy grey-brown boulder.</summary>
    public static Mesh Rock => s_rock ??= new MeshBuilder()
        .AddSphere(Vector3.Zero, RockRadius, Color.FromBytes(140, 125, 110), 10, 8)
        .AddEllipsoid(new Vector3(0.1f, 0.12f, 0.05f), new Vector3(0.12f, 0.1f, 0.12f), Color.FromBytes(160, 150, 135), null, 6, 4)
        .AddEllipsoid(new Vector3(-0.12f, -0.05f, 0.1f), new Vector3(0.1f, 0.12f, 0.1f), Color.FromBytes(115, 100, 90), null, 6, 4)
        .Build("BallRock");
}
