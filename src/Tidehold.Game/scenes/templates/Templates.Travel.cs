using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

public static partial class Templates
{
    /// <summary>
    /// The boat: a hull with a bench, a mast and a sail, facing +z; its camera (priority 0 until a trip) follows it
    /// from behind and above. A pennant on the mast is shown while the boat heads home to the base.
    /// </summary>
    public static SceneObject Boat(Engine engine)
    {
        var root = engine.CreateTemplate("Boat");
        var hull = new Color(0.62f, 0.38f, 0.2f);
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(1.8f, 0.5f, 4.2f), hull)
            .AddBox(new Vector3(0f, 0.25f, 2.3f), new Vector3(1.2f, 0.46f, 0.6f), hull, Quat.Euler(0f, 0f, 0f))
            .AddBox(new Vector3(0f, 0.52f, 0f), new Vector3(1.6f, 0.06f, 3.9f), new Color(0.85f, 0.7f, 0.45f))
            .AddBox(new Vector3(0f, 0.62f, -0.9f), new Vector3(1.6f, 0.14f, 0.4f), new Color(0.5f, 0.3f, 0.16f))
            .AddCylinder(new Vector3(0f, 0.5f, 0.6f), new Vector3(0f, 3.6f, 0.6f), 0.07f, new Color(0.45f, 0.3f, 0.18f), 6)
            .AddCylinder(new Vector3(0f, 0.95f, 0.6f), new Vector3(0f, 0.95f, -1.25f), 0.045f, new Color(0.45f, 0.3f, 0.18f), 5);
        // The sail: a triangle from the masthead down to the boom, in strips bellied out to one side by the wind, with
        // a coloured band along its foot.
        const int strips = 7;
        for (int i = 0; i < strips; i++)
        {
            float t0 = i / (float)strips, t1 = (i + 1) / (float)strips, tm = (t0 + t1) / 2f;
            float z = 0.55f - 1.75f * tm, top = 3.5f - 2.35f * tm;
            float belly = 0.32f * MathF.Sin(MathF.PI * tm), slope = 0.32f * MathF.PI * MathF.Cos(MathF.PI * tm) / 1.75f;
            float yaw = MathF.Atan(slope) * 180f / MathF.PI;
            var cloth = i % 2 == 0 ? new Color(0.98f, 0.96f, 0.92f) : new Color(0.93f, 0.91f, 0.86f);
            mb.AddBox(new Vector3(belly, (1f + top) / 2f, z), new Vector3(0.04f, top - 1f, 1.75f / strips + 0.02f), cloth, Quat.Euler(0f, yaw, 0f));
            mb.AddBox(new Vector3(belly, 1.12f, z), new Vector3(0.05f, 0.22f, 1.75f / strips + 0.02f), new Color(0.2f, 0.55f, 0.85f), Quat.Euler(0f, yaw, 0f));
        }
        AddModel(root.Transform, engine, mb.Build("Boat"), new Material("Boat", Color.White));
        var stern = engine.CreateObject("Wake", root.Transform);
        stern.Transform.LocalPosition = new Vector3(0f, -0.05f, -2.2f);
        var foam = stern.AddComponent<ParticleEmitter>();
        foam.StartColor = new Color(0.95f, 1f, 1f, 0.8f);
        foam.Burst = 0;
        foam.Rate = 28f;
        foam.Lifetime = 1.8f;
        foam.Speed = 0.7f;
        foam.Size = 0.3f;
        foam.EndSize = 4f;
        foam.Gravity = 0f;
        foam.Upward = 0f;
        foam.Drag = 1.5f;
        foam.Radius = 0.5f;
        foam.DestroyWhenDone = false;
        root.AddComponent<Wake>().emitter = foam;
        var pennant = engine.CreateObject("HomePennant", root.Transform);
        AddModel(pennant.Transform, engine, new MeshBuilder()
            .AddBox(new Vector3(0f, 3.45f, 0.95f), new Vector3(0.04f, 0.3f, 0.7f), new Color(0.95f, 0.3f, 0.25f))
            .Build("Pennant"), new Material("Pennant", Color.White));
        var boat = root.AddComponent<Boat>();
        boat.ActivesOnMain = pennant;
        var passenger = root.AddComponent<BoatPassenger>();
        passenger.boat = boat;
        passenger.figure = SeatedHero(engine, root.Transform);
        var cam = engine.CreateObject("BoatCamera", root.Transform).AddComponent<VirtualCamera>();
        cam.Priority = 0;
        cam.Follow = root.Transform;
        cam.FollowOffset = new Vector3(0f, 7f, -10f);
        cam.Damping = 0.25f;
        boat.boatVirtualCam = cam;
        return root;
    }

    /// <summary>The hero sitting on the boat's back bench, facing the bow, in the character's colours.</summary>
    private static SceneObject SeatedHero(Engine engine, Transform boat)
    {
        var look = HumanoidLooks.Hero;
        var figure = engine.CreateObject("Passenger", boat);
        const float z = -0.92f;
        AddModel(figure.Transform, engine, new MeshBuilder()
            .AddBox(new Vector3(0f, 0.8f, z), new Vector3(0.5f, 0.2f, 0.34f), look.Pants)
            .AddBox(new Vector3(0f, 0.78f, z + 0.32f), new Vector3(0.44f, 0.16f, 0.42f), look.Pants)
            .AddBox(new Vector3(0f, 0.64f, z + 0.54f), new Vector3(0.4f, 0.2f, 0.16f), look.Pants)
            .AddBox(new Vector3(0f, 0.58f, z + 0.64f), new Vector3(0.42f, 0.08f, 0.24f), look.Shoes)
            .AddBox(new Vector3(0f, 1.17f, z), new Vector3(0.54f, 0.6f, 0.3f), look.Shirt)
            .AddBox(new Vector3(0f, 1.2f, z + 0.155f), new Vector3(0.12f, 0.48f, 0.02f), look.Accent)
            .AddBox(new Vector3(-0.34f, 1.2f, z + 0.06f), new Vector3(0.14f, 0.44f, 0.16f), look.Shirt, Quat.Euler(-25f, 0f, 0f))
            .AddBox(new Vector3(0.34f, 1.2f, z + 0.06f), new Vector3(0.14f, 0.44f, 0.16f), look.Shirt, Quat.Euler(-25f, 0f, 0f))
            .AddBox(new Vector3(-0.34f, 0.98f, z + 0.2f), new Vector3(0.12f, 0.12f, 0.12f), look.Skin)
            .AddBox(new Vector3(0.34f, 0.98f, z + 0.2f), new Vector3(0.12f, 0.12f, 0.12f), look.Skin)
            .AddBox(new Vector3(0f, 1.67f, z), new Vector3(0.36f, 0.38f, 0.34f), look.Skin)
            .AddBox(new Vector3(-0.08f, 1.7f, z + 0.175f), new Vector3(0.06f, 0.06f, 0.02f), look.Eyes)
            .AddBox(new Vector3(0.08f, 1.7f, z + 0.175f), new Vector3(0.06f, 0.06f, 0.02f), look.Eyes)
            .AddBox(new Vector3(0f, 1.88f, z - 0.02f), new Vector3(0.4f, 0.1f, 0.38f), look.Hair)
            .AddBox(new Vector3(0f, 1.72f, z - 0.18f), new Vector3(0.4f, 0.3f, 0.06f), look.Hair)
            .Build("Passenger"), new Material("Passenger", Color.White));
        figure.SetActive(false);
        return figure;
    }

    /// <summary>
    /// A teleport pad: a round platform with a progress circle on it and a trigger above it. With
    /// <paramref name="levelScenes"/> it is the base's teleport, which picks the arena by the arena level.
    /// </summary>
    public static SceneObject TeleportPad(Engine engine, string[]? levelScenes = null)
    {
        var root = engine.CreateTemplate(levelScenes is null ? "Teleport" : "TeleportFromBase");
        AddModel(root.Transform, engine, new MeshBuilder()
            .AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.12f, 0f), 1.5f, new Color(0.35f, 0.55f, 0.85f), 24)
            .AddRing(new Vector3(0f, 0.13f, 0f), 1.25f, 1.45f, new Color(0.85f, 0.95f, 1f), 32)
            .Build("TeleportPad"), new Material("TeleportPad", Color.White));
        var circleObject = engine.CreateObject("Circle", root.Transform);
        circleObject.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        circleObject.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var circle = circleObject.AddComponent<Image>();
        circle.Sprite = new Sprite("ring");
        circle.Size = new Vector2(2.6f, 2.6f);
        circle.Color = new Color(1f, 0.85f, 0.25f);
        circle.Fill = ImageFill.Radial;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.2f, 2f, 2.2f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.NavigationStatic = false;
        Teleport teleport;
        if (levelScenes is null) teleport = root.AddComponent<Teleport>();
        else
        {
            var fromBase = root.AddComponent<TeleportFromBase>();
            fromBase.levelScenes = levelScenes;
            teleport = fromBase;
        }
        teleport.loadTime = 3f;
        teleport.circle = circle;
        return root;
    }

    /// <summary>A wooden jetty along +z from its origin, <paramref name="length"/> metres long, standing in the water.</summary>
    public static SceneObject Dock(Engine engine, float length)
    {
        var root = engine.CreateTemplate("Dock");
        var plank = new Color(0.66f, 0.47f, 0.3f);
        var post = new Color(0.45f, 0.3f, 0.2f);
        var mb = new MeshBuilder().AddBox(new Vector3(0f, -0.05f, length / 2f), new Vector3(2.2f, 0.14f, length), plank);
        for (float z = 1f; z <= length; z += 2f)
        {
            mb.AddCylinder(new Vector3(-1.1f, -1.6f, z), new Vector3(-1.1f, 0.35f, z), 0.12f, post, 6);
            mb.AddCylinder(new Vector3(1.1f, -1.6f, z), new Vector3(1.1f, 0.35f, z), 0.12f, post, 6);
        }
        AddModel(root.Transform, engine, mb.Build("Dock"), new Material("Dock", Color.White));
        return root;
    }

    /// <summary>
    /// A reward chest: the animated chest prop with a trigger in front, throwing its resources onto the drop point
    /// in front of it.
    /// </summary>
    public static Chest Chest(Engine engine, Resource[] resources)
    {
        var root = engine.CreateTemplate("Chest");
        var prop = Props.BuildChest(root);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.2f, 2f, 2.2f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.NavigationStatic = false;
        var chest = root.AddComponent<Chest>();
        chest.anim = prop.Animator;
        chest.dropPlace = prop.DropPoint;
        chest.minResourceAmount = 2;
        chest.maxResourceAmount = 4;
        var templates = new SceneObject[resources.Length];
        for (int i = 0; i < resources.Length; i++) templates[i] = resources[i].SceneObject;
        chest.resources = templates;
        return chest;
    }
}
