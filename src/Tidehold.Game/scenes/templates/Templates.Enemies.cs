using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

public static partial class Templates
{
    /// <summary>Metres per second: zombies shuffle, gunners walk a little faster.</summary>
    private const float ZombieSpeed = 2.3f, GunnerSpeed = 2.7f;

    /// <summary>
    /// A green zombie tagged "Enemy" on <see cref="Layers.Enemy"/>: a humanoid with a trigger capsule, a
    /// navigation agent, its ragdoll (bones tagged "EnemyRagdoll") and an <see cref="EnemyZombie"/> that drops
    /// copies of <paramref name="drop"/>. The spawner copies it and may raise its health, resources and knock
    /// size before the copy starts.
    /// </summary>
    public static EnemyZombie Zombie(Engine engine, Resource drop)
    {
        var root = engine.CreateTemplate("Zombie");
        // Arenas spawn and drown them all fight long; what keeps one past a frame holds it by LiveRef.
        root.Recycled = true;
        var humanoid = EnemyBody(root, HumanoidLooks.Zombie, HumanoidControllers.Zombie(), ZombieSpeed);
        var zombie = root.AddComponent<EnemyZombie>();
        Tune(zombie, humanoid, drop, "ZombieDown", new Color(0.72f, 0.78f, 0.7f));
        var zombieLook = Variety(engine, humanoid, HumanoidLooks.Zombie,
            [Color.FromBytes(60, 112, 116), Color.FromBytes(146, 78, 50), Color.FromBytes(84, 96, 128), Color.FromBytes(128, 52, 64)],
            [new(1f, 1f, 1f), new(0.84f, 1f, 0.8f), new(1f, 0.92f, 0.82f), new(0.88f, 0.94f, 1f)]);
        Prop(engine, zombieLook, humanoid.Head, "Headband", new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, 0.19f, 0f) * HumanoidLooks.Zombie.HeadSize, new Vector3(0.148f, 0.028f, 0.153f) * HumanoidLooks.Zombie.HeadSize, Color.FromBytes(226, 222, 204), null, 10, 3)
            .Build("ZombieHeadband"));
        Prop(engine, zombieLook, humanoid.Head, "Cap", CapMesh(HumanoidLooks.Zombie.HeadSize, Color.FromBytes(120, 84, 56), "ZombieCap"));
        zombie.damage = 10;
        zombie.attackRange = 1.35f;
        zombie.hitCooldown = 2f;
        // The swipe of the attack clip lands at about 0.6 of its second.
        zombie.attackTime = 0.6f;
        return zombie;
    }

    /// <summary>
    /// A grey gunner tagged "Enemy": the zombie's make-up with an <see cref="EnemyRanged"/> that keeps 6 m away
    /// and shoots from 9 m, holding a gun (<see cref="EnemyRanged_Weapon"/>) that fires red bullets. When it
    /// stands still it raises the gun (its arm layer fades in).
    /// </summary>
    public static EnemyRanged Gunner(Engine engine, Resource drop)
    {
        var root = engine.CreateTemplate("Gunner");
        root.Recycled = true;
        var controller = HumanoidControllers.Gunner();
        AddGunRaise(controller);
        var humanoid = EnemyBody(root, HumanoidLooks.Gunner, controller, GunnerSpeed);
        var gunner = root.AddComponent<EnemyRanged>();
        Tune(gunner, humanoid, drop, "GunnerDown", new Color(0.75f, 0.75f, 0.8f));
        // Gunners keep their red caps (what marks them out from above) and vary the vest; their props sit clear of the cap.
        var gunnerLook = Variety(engine, humanoid, HumanoidLooks.Gunner,
            [Color.FromBytes(98, 112, 62), Color.FromBytes(126, 88, 58), Color.FromBytes(52, 70, 128), Color.FromBytes(112, 114, 120)],
            [new(1f, 1f, 1f), new(1f, 0.92f, 0.86f), new(0.86f, 0.9f, 1f), new(0.94f, 0.94f, 0.94f)]);
        Prop(engine, gunnerLook, humanoid.Bone(HumanBone.Chest), "Pack", new MeshBuilder()
            .AddBox(new Vector3(0f, 0.15f, -0.17f), new Vector3(0.26f, 0.28f, 0.11f), Color.FromBytes(110, 96, 66))
            .AddBox(new Vector3(0f, 0.27f, -0.17f), new Vector3(0.27f, 0.05f, 0.12f), Color.FromBytes(80, 70, 48))
            .Build("GunnerPack"));
        Prop(engine, gunnerLook, humanoid.Bone(HumanBone.Chest), "Bandolier", new MeshBuilder()
            .AddBox(new Vector3(0f, 0.15f, 0f), new Vector3(0.07f, 0.42f, 0.25f), Color.FromBytes(150, 110, 50), Quat.Euler(0f, 0f, 38f))
            .Build("GunnerBandolier"));
        gunner.damage = 8;
        // A bullet stings without shoving the character a metre: a few gunners standing off beyond the short guns'
        // reach drove a character that stood still across an arena into the sea every half minute.
        gunner.knockPlayerSize = 0.35f;
        gunner.minRange = 6f;
        gunner.attackRange = 9f;
        gunner.hitCooldown = 2f;
        gunner.attackTime = 0.45f;
        gunner.attackAnimName = "Shoot";

        var gun = engine.CreateObject("Gun", humanoid.HandSlot);
        AddModel(gun.Transform, engine, EnemyMeshes.Gun, Materials.Get("enemy-gun", Color.White));
        var muzzle = engine.CreateObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = EnemyMeshes.GunMuzzle;
        var weapon = gun.AddComponent<EnemyRanged_Weapon>();
        weapon.enemyWhoHoldsWeapon = root;
        weapon.projectile = EnemyBullet(engine);
        weapon.bulletSpawnPoint = muzzle.Transform;
        weapon.fireRate = 0.05f;
        return gunner;
    }

    /// <summary>A ranged enemy's bullet: a red glowing ball, 12 m/s.</summary>
    public static SceneObject EnemyBullet(Engine engine)
    {
        var root = engine.CreateTemplate("EnemyBullet");
        // Spawned with every shot and hit; nothing keeps a copy once it is gone.
        root.Recycled = true;
        AddModel(root.Transform, engine, WeaponMeshes.BulletBall, Glow("EnemyBullet", Color.FromBytes(255, 60, 60)));
        Trigger(root, 0.15f);
        root.AddComponent<Enemy_S_Bullet>().bulletSpeed = 12f;
        return root;
    }

    /// <summary>The burst where a ranged enemy's bullet hits the character: red sparks and a spinning ring that
    /// its own clip removes (the "DestroyObject" event).</summary>
    public static SceneObject PlayerHitEffect(Engine engine)
    {
        var root = engine.CreateTemplate("PlayerHit");
        // Spawned with every shot and hit; nothing keeps a copy once it is gone.
        root.Recycled = true;
        var ring = engine.CreateObject("Ring", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        AddModel(ring.Transform, engine, EnemyMeshes.HitRing, Glow("PlayerHitRing", Color.FromBytes(255, 90, 70)));
        var sparks = root.AddComponent<ParticleEmitter>();
        sparks.StartColor = Color.FromBytes(255, 80, 60);
        sparks.Burst = 14;
        sparks.Speed = 3.5f;
        sparks.Size = 0.12f;
        sparks.Lifetime = 0.35f;
        sparks.Radius = 0.3f;
        // The animation removes the whole effect, sparks included.
        sparks.DestroyWhenDone = false;
        var animator = root.AddComponent<Animator>();
        animator.Rig = EnemyMeshes.HitRig;
        animator.Bones = [ring.Transform];
        animator.Controller = EnemyMeshes.HitController();
        root.AddComponent<AnimEvents>();
        return root;
    }

    private static Humanoid EnemyBody(SceneObject root, HumanoidLook look, AnimatorController controller, float speed)
    {
        root.Tag = "Enemy";
        root.Layer = Layers.Enemy;
        var humanoid = HumanoidBuilder.Build(root, look, controller);
        var ragdoll = humanoid.Ragdoll!;
        ragdoll.BoneTag = "EnemyRagdoll";
        ragdoll.BoneLayer = Layers.Enemy;
        SetLayer(humanoid.Skin.SceneObject, Layers.Enemy);

        var body = root.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.45f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 360f;
        agent.Radius = 0.5f;
        return humanoid;
    }

    /// <summary>The kind's variety (<see cref="EnemyLook"/>): the body in <paramref name="look"/> and in the same look with
    /// each of <paramref name="shirts"/>, each tinted by each of <paramref name="tints"/>. Props are added after.</summary>
    private static EnemyLook Variety(Engine engine, Humanoid humanoid, HumanoidLook look, Color[] shirts, Color[] tints)
    {
        var variety = humanoid.Root.AddComponent<EnemyLook>();
        var body = humanoid.Material;
        variety.tints = new Material[tints.Length];
        for (int i = 0; i < tints.Length; i++)
            variety.tints[i] = i == 0 ? body : Materials.Get(body.Name + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Color(body.Color.R * tints[i].R, body.Color.G * tints[i].G, body.Color.B * tints[i].B, body.Color.A));
        var parts = new List<MeshRenderer>();
        humanoid.Skin.GetParts(parts);
        variety.parts = [.. parts];
        var meshes = new Mesh[shirts.Length + 1][];
        for (int o = 0; o < meshes.Length; o++)
        {
            var dressed = o == 0 ? look : look with { Shirt = shirts[o - 1] };
            meshes[o] = new Mesh[parts.Count];
            for (int i = 0; i < parts.Count; i++) meshes[o][i] = HumanoidBuilder.PartIn(parts[i].Mesh!, look, dressed);
        }
        variety.outfits = new EnemyOutfits(meshes);
        return variety;
    }

    /// <summary>A prop the kind's variety may show, on <paramref name="bone"/>, hidden until a spawn picks it.</summary>
    private static void Prop(Engine engine, EnemyLook variety, Transform bone, string name, Mesh mesh)
    {
        var prop = engine.CreateObject(name, bone);
        AddModel(prop.Transform, engine, mesh, Materials.Get("enemy-prop", Color.White));
        prop.SetActive(false);
        variety.props = [.. variety.props, prop];
    }

    private static Mesh CapMesh(float headSize, Color cap, string name) => new MeshBuilder()
        .AddEllipsoid(new Vector3(0f, 0.25f, -0.01f) * headSize, new Vector3(0.152f, 0.085f, 0.158f) * headSize, cap, null, 8, 4)
        .AddBox(new Vector3(0f, 0.235f, 0.14f) * headSize, new Vector3(0.2f, 0.02f, 0.11f) * headSize, cap)
        .Build(name);

    private static void Tune(Enemy enemy, Humanoid humanoid, Resource drop, string downName, Color downTint)
    {
        var root = enemy.SceneObject;
        enemy.maxHealth = 100;
        // Most of a 26 m arena: an enemy left over at the far side comes for the character instead of waiting
        // unseen above the top of the screen.
        enemy.visionRange = 18f;
        // Two a fell to start with (the arena level adds more): the arenas pay for the base's plots and upgrades
        // over several rounds, not all of them in the first three.
        enemy.numberOfResources = 2;
        enemy.resourceDropRadius = 1.3f;
        enemy.knockPlayerSize = 1f;
        enemy.chainEffectPower = 0.5f;
        enemy.flashEffectDuration = 0.08f;
        enemy.getupTime = 5f;
        enemy.defaultEnemyMaterial = humanoid.Material;
        // A white flash: the body's colours lit up from within.
        enemy.flashEnemyMaterial = new Material(root.Name + "Flash", Color.White) { Emission = 0.85f };
        enemy.ragdollMaterial = Materials.Get(downName, downTint);
        enemy.hips = humanoid.Hips;
        enemy.resource = drop;
        var spawn = root.Engine.CreateObject("resourceSpawnPoint", root.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        enemy.resourceSpawnPoint = spawn.Transform;
        enemy.hitAnimations = [.. HumanoidControllers.HitStates];
        enemy.ragdoll = humanoid.Ragdoll;
        enemy.anim = humanoid.Animator;
    }

    /// <summary>An arm layer for the gunner: standing still it brings the gun up to eye level, faded in by the
    /// state's own <see cref="setLayerWeight"/>; walking drops it again.</summary>
    private static void AddGunRaise(AnimatorController controller)
    {
        var rig = HumanoidBuilder.StandardRig;
        var arms = rig.Mask(HumanBone.Chest, HumanBone.Head,
            HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
            HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        var layer = controller.AddLayer("GunRaise", 0f, arms, weightDamping: 0.08f);
        var lowered = layer.AddState("Lowered");
        var raised = layer.AddState("Raised", new AnimationClip("GunnerRaise", 2f, true, new PoseMotion(HumanoidMotions.AimPistol)));
        raised.AddBehaviour(new setLayerWeight { weightEnter = 1f, weightExit = 0f, transitionTime = 0.3f });
        lowered.AddTransition(raised, 0.15f).WhenFalse("IsMoving");
        raised.AddTransition(lowered, 0.15f).WhenTrue("IsMoving");
    }
}

/// <summary>Meshes and the little animation of the enemies' pieces.</summary>
internal static class EnemyMeshes
{
    public static readonly Vector3 GunMuzzle = new(0f, 0.05f, 0.36f);
    public static readonly Rig HitRig = new("PlayerHit", [new RigBone("Ring", -1, new Vector3(0f, 1f, 0f), Quaternion.Identity)]);

    private static Mesh? s_gun, s_ring;

    /// <summary>A dark gun with a red band, facing +z.</summary>
    public static Mesh Gun => s_gun ??= new MeshBuilder()
        .AddBox(new Vector3(0f, 0.05f, 0.14f), new Vector3(0.08f, 0.09f, 0.36f), Color.FromBytes(50, 52, 60))
        .AddBox(new Vector3(0f, 0.05f, 0.2f), new Vector3(0.085f, 0.095f, 0.05f), Color.FromBytes(200, 56, 50))
        .AddBox(new Vector3(0f, -0.04f, 0f), new Vector3(0.06f, 0.12f, 0.06f), Color.FromBytes(40, 40, 46))
        .Build("EnemyGun");

    public static Mesh HitRing => s_ring ??= new MeshBuilder().AddRing(Vector3.Zero, 0.35f, 0.5f, Color.White, 20).Build("PlayerHitRing");

    /// <summary>One state, "Burst": the ring spins and rises for 0.4 s, then the clip removes the object.</summary>
    public static AnimatorController HitController()
    {
        var c = new AnimatorController("PlayerHit");
        var layer = c.AddLayer("Base");
        var clip = new AnimationClip("PlayerHitBurst", 0.4f, false, new PoseMotion(Burst));
        clip.AddEvent(0.38f, nameof(AnimEvents.DestroyObject));
        layer.AddState("Burst", clip);
        return c;
    }

    private static void Burst(in MotionContext c, Pose pose)
    {
        float t = c.NormalizedTime;
        pose.Offsets[0] = new Vector3(0f, 0.4f * t, 0f);
        pose.Rotate(0, 0f, 360f * t, 0f);
    }
}
