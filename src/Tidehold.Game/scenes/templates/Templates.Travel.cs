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
        AddModel(root.Transform, engine, BoatMesh, new Material("Boat", Color.White));
        // Foam from both corners of the stern, on the water, spreading and fading behind the boat as it sails.
        var wake = root.AddComponent<Wake>();
        wake.emitters = [WakeTrail(engine, root.Transform, -0.75f), WakeTrail(engine, root.Transform, 0.75f)];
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
        // Behind the boat whichever way it sails, so the passenger on the back bench is always in sight, never behind
        // the sail.
        cam.FollowOffset = new Vector3(0f, 7f, -10f);
        cam.OffsetTurnsWithTarget = true;
        cam.TurnDamping = 0.9f;
        cam.Damping = 0.25f;
        boat.boatVirtualCam = cam;
        return root;
    }

    private static ParticleEmitter WakeTrail(Engine engine, Transform boat, float side)
    {
        var o = engine.CreateObject("Wake", boat);
        // On the still sea, which lies 0.1 m under the boat's origin: flat patches of foam left behind the stern that
        // spread and fade, so the boat draws two pale trails on the water.
        o.Transform.LocalPosition = new Vector3(side, 0.06f, -2f);
        var foam = o.AddComponent<ParticleEmitter>();
        foam.Flat = true;
        foam.StartColor = new Color(0.94f, 0.99f, 1f, 0.5f);
        foam.Burst = 0;
        foam.Rate = 55f;
        foam.Lifetime = 2.6f;
        foam.Speed = 0.7f;
        foam.Size = 0.55f;
        foam.EndSize = 3.4f;
        foam.Gravity = 0f;
        foam.Upward = 0f;
        foam.Drag = 0.9f;
        foam.Radius = 0.25f;
        foam.DestroyWhenDone = false;
        foam.Stop();
        return foam;
    }

    private static Mesh? s_boat;

    /// <summary>
    /// The boat, facing +z with its keel at y = 0: a plank hull with a pointed bow, a painted band and rails, a bench
    /// at the back, the mast a little forward of the middle, and a sail bellied by the wind on a boom swung out to
    /// one side, so from behind (where its camera rides) it shows its face, not its edge.
    /// </summary>
    internal static Mesh BoatMesh => s_boat ??= BuildBoat();

    private static Mesh BuildBoat()
    {
        var hull = new Color(0.62f, 0.38f, 0.2f);
        var hullDark = new Color(0.5f, 0.3f, 0.16f);
        var deck = new Color(0.85f, 0.7f, 0.45f);
        var band = new Color(0.2f, 0.55f, 0.85f);
        var spar = new Color(0.45f, 0.3f, 0.18f);
        const float half = 0.9f, stern = -2.1f, shoulder = 2.1f, bow = 3f, top = 0.5f;
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0f, top / 2f, (stern + shoulder) / 2f), new Vector3(2f * half, top, shoulder - stern), hull)
            .AddBox(new Vector3(0f, 0.34f, (stern + shoulder) / 2f), new Vector3(2f * half + 0.02f, 0.1f, shoulder - stern + 0.02f), band)
            .AddBox(new Vector3(0f, top + 0.02f, (stern + shoulder) / 2f - 0.05f), new Vector3(2f * half - 0.2f, 0.06f, shoulder - stern - 0.2f), deck);
        // The bow: a wedge from the hull's front corners to its stem.
        Vector3 l0 = new(-half, 0f, shoulder), l1 = new(-half, top, shoulder), r0 = new(half, 0f, shoulder), r1 = new(half, top, shoulder);
        Vector3 t0 = new(0f, 0.05f, bow), t1 = new(0f, top + 0.08f, bow + 0.05f);
        mb.AddQuad(l0, l1, t1, t0, new Vector3(-1f, 0f, 0.9f), hull)
            .AddQuad(r0, t0, t1, r1, new Vector3(1f, 0f, 0.9f), hull)
            .AddFacing(l1, r1, t1, Vector3.UnitY, deck)
            .AddFacing(l0, t0, r0, -Vector3.UnitY, hullDark);
        // Rails along both sides and across the stern, and the band round the bow.
        foreach (float x in (ReadOnlySpan<float>)[-half + 0.05f, half - 0.05f])
            mb.AddBox(new Vector3(x, top + 0.07f, (stern + shoulder) / 2f), new Vector3(0.1f, 0.14f, shoulder - stern), hullDark);
        mb.AddBox(new Vector3(0f, top + 0.07f, stern + 0.05f), new Vector3(2f * half, 0.14f, 0.1f), hullDark);
        foreach (float sideSign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var from = new Vector3(sideSign * (half + 0.005f), 0.34f, shoulder);
            var to = new Vector3(sideSign * 0.005f, 0.34f, bow - 0.05f);
            var mid = (from + to) / 2f;
            float yaw = StrictMath.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
            mb.AddBox(mid, new Vector3(0.03f, 0.1f, Vector3.Distance(from, to)), band, Quat.Euler(0f, yaw, 0f));
        }
        mb.AddBox(new Vector3(0f, 0.62f, -0.9f), new Vector3(1.6f, 0.14f, 0.4f), hullDark);
        // The mast, and the sail on its boom turned about it.
        var mast = new Vector3(0f, 0f, 0.6f);
        mb.AddCylinder(mast + new Vector3(0f, 0.5f, 0f), mast + new Vector3(0f, 3.6f, 0f), 0.07f, spar, 6)
            .AddMesh(SailMesh(spar, band), mast, Quat.Euler(0f, BoomSwing, 0f));
        return mb.Build("Boat");
    }

    /// <summary>Degrees the boom is swung out to port: the sail's face turned toward the camera behind is the one the
    /// sun lights.</summary>
    private const float BoomSwing = 32f;

    /// <summary>The boom and its sail, the mast at the origin, the boom running aft along -z: a triangle from the
    /// masthead down to the end of the boom, in panels bellied out to -x by the wind, seen from both sides, with a
    /// coloured band along its foot.</summary>
    private static Mesh SailMesh(Color spar, Color band)
    {
        const float boom = 1.85f, foot = 1f, head = 3.5f, bandHeight = 0.22f;
        var mb = new MeshBuilder()
            .AddCylinder(new Vector3(0f, 0.95f, 0f), new Vector3(0f, 0.95f, -boom), 0.045f, spar, 5);
        const int panels = 8;
        Vector3 At(float t, float y) => new(-0.36f * StrictMath.Sin(MathF.PI * t), y, -(boom - 0.05f) * t);
        float Top(float t) => head - (head - foot - bandHeight - 0.04f) * t;
        void Panel(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            var side = Vector3.Cross(b - a, d - a);
            mb.AddQuad(a, b, c, d, side, color).AddQuad(a, b, c, d, -side, color);
        }
        for (int i = 0; i < panels; i++)
        {
            float t0 = i / (float)panels, t1 = (i + 1) / (float)panels;
            var cloth = i % 2 == 0 ? new Color(0.98f, 0.96f, 0.92f) : new Color(0.93f, 0.91f, 0.86f);
            Panel(At(t0, foot), At(t0, foot + bandHeight), At(t1, foot + bandHeight), At(t1, foot), band);
            Panel(At(t0, foot + bandHeight), At(t0, Top(t0)), At(t1, Top(t1)), At(t1, foot + bandHeight), cloth);
        }
        return mb.Build("Sail");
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
        // Only null makes a plain teleport: an empty array still gives the base's kind. The test
        // is repeated below for the component, and the two must agree.
        var root = engine.CreateTemplate(levelScenes is null ? "Teleport" : "TeleportFromBase");
        AddModel(root.Transform, engine, new MeshBuilder()
            .AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.12f, 0f), 1.5f, new Color(0.35f, 0.55f, 0.85f), 24)
            .AddRing(new Vector3(0f, 0.13f, 0f), 1.25f, 1.45f, new Color(0.85f, 0.95f, 1f), 32)
            .Build("TeleportPad"), new Material("TeleportPad", Color.White));
        var circleObject = engine.CreateObject("Circle", root.Transform);
        // Above the platform's top at 0.12 and the painted ring at 0.13, so the circle isn't
        // hidden by them.
        circleObject.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        // An image stands upright in its own x-y plane; the quarter turn lays it flat on the pad.
        circleObject.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var circle = circleObject.AddComponent<Image>();
        circle.Sprite = new Sprite("ring");
        circle.Size = new Vector2(2.6f, 2.6f);
        circle.Color = new Color(1f, 0.85f, 0.25f);
        circle.Fill = ImageFill.Radial;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The sides lie 1.1 m from the centre, within the platform's 1.5 m radius, so touching the
        // rim from the side is not enough to enter.
        trigger.Size = new Vector3(2.2f, 2f, 2.2f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        // Keeps the trigger's volume out of the walkable ground.
        trigger.NavigationStatic = false;
        // Held as the base type, so the settings after the branch apply to both kinds.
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
        // Centred at half the length, so the planks run from z 0 to the full length, with their
        // top at -0.05 + 0.07 = 0.02.
        var mb = new MeshBuilder().AddBox(new Vector3(0f, -0.05f, length / 2f), new Vector3(2.2f, 0.14f, length), plank);
        // A pair of posts every 2 m, starting 1 m out: a length of 6 gets pairs at 1, 3 and 5, a
        // length of 5 has its last pair right at the end, and a length under 1 gets none.
        for (float z = 1f; z <= length; z += 2f)
        {
            // The posts stand on the planks' edges (half of 2.2) and reach 1.6 m down.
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
        // Comes first because the chest component below needs the animator and drop point it
        // returns.
        var prop = Props.BuildChest(root);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.2f, 2f, 2.2f);
        // Centred on the root, so the box surrounds the chest and reaches 1.1 m from its middle on
        // each side.
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.NavigationStatic = false;
        var chest = root.AddComponent<Chest>();
        chest.anim = prop.Animator;
        chest.dropPlace = prop.DropPoint;
        chest.minResourceAmount = 2;
        chest.maxResourceAmount = 4;
        // Chest holds scene objects, not Resource components, so each entry is unwrapped in the
        // same order. An empty array gives an empty list; a null entry throws here, while the
        // template is being built.
        var templates = new SceneObject[resources.Length];
        for (int i = 0; i < resources.Length; i++) templates[i] = resources[i].SceneObject;
        chest.resources = templates;
        return chest;
    }
}
