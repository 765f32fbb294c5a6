/*
 * Builds and poses a walking figure from four meshes. CharacterParts makes the leg, body, arm and
 * head with their joints at the origin, and characters given the same instance share those meshes
 * while each has its own shirt material. Move updates position, heading, speed and phase; Draw
 * then turns phase and speed into a swing and a bob, so a frame calls Move first to show the new
 * pose.
 */
using System.Numerics;
using Tidehold.Desktop.Rendering;
using MeshBuilder = Tidehold.Platform.MeshBuilder;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Demo;

/// <summary>Meshes shared by every demo character: legs, body, arms and head built from simple shapes.</summary>
internal sealed class CharacterParts
{
    public readonly PMesh Leg, Body, Arm, Head;
    public readonly PMaterial Skin = new("Skin", PColor.White);

    public CharacterParts()
    {
        // The hip is at y 0 and the sole at -0.55, which is why Draw lifts the leg by 0.55 to
        // stand it on the ground.
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.24f, 0), new Vector3(0.2f, 0.48f, 0.22f), PColor.FromBytes(60, 70, 110));
        b.AddBox(new Vector3(0, -0.5f, 0.04f), new Vector3(0.22f, 0.1f, 0.3f), PColor.FromBytes(70, 50, 40));
        Leg = b.BuildMerged("CharacterLeg");

        b = new MeshBuilder();
        b.AddPrism(new Vector3(0, 0, 0), 0.3f, 0.26f, 0.62f, 8, PColor.White, PColor.White);
        b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.58f, 0.08f, 0.5f), PColor.FromBytes(90, 60, 40));
        Body = b.BuildMerged("CharacterBody");

        b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.42f, 0.14f), PColor.White);
        b.AddBall(new Vector3(0, -0.44f, 0), new Vector3(0.09f), PColor.FromBytes(250, 205, 165), 0);
        Arm = b.BuildMerged("CharacterArm");

        b = new MeshBuilder();
        var skin = PColor.FromBytes(250, 205, 165);
        b.AddBall(new Vector3(0, 0.22f, 0), new Vector3(0.24f, 0.25f, 0.24f), skin, 1);
        b.AddBall(new Vector3(0, 0.34f, -0.03f), new Vector3(0.25f, 0.16f, 0.25f), PColor.FromBytes(90, 55, 35), 1);
        // The eyes sit on the +z side, matching a yaw of 0.
        foreach (float x in (ReadOnlySpan<float>)[-0.08f, 0.08f])
            b.AddBox(new Vector3(x, 0.24f, 0.225f), new Vector3(0.05f, 0.07f, 0.03f), PColor.FromBytes(30, 30, 40));
        Head = b.BuildMerged("CharacterHead");
    }
}

/// <summary>A demo character: stacked shapes posed by code (a walk swing, a breathing bob).</summary>
internal sealed class DemoCharacter(CharacterParts parts, PColor shirt, Vector3 position)
{
    private readonly PMaterial _shirt = new("Shirt", shirt);
    private float _phase;
    private float _speed;

    public Vector3 Position = position;
    /// <summary>Radians; 0 faces +z.</summary>
    public float Yaw;
    public string Name = "";

    public float Speed => _speed;

    /// <summary>Moves with <paramref name="velocity"/> (m/s) and turns to face it.</summary>
    public void Move(Vector3 velocity, float dt, Func<float, float, float> ground)
    {
        // Height comes from the ground function below, so only horizontal motion may count towards
        // speed and heading.
        velocity.Y = 0;
        _speed = velocity.Length();
        Position += velocity * dt;
        Position.Y = ground(Position.X, Position.Z);
        if (_speed > 0.05f)
        {
            // X comes first because yaw 0 faces +z: a velocity along +x gives a quarter turn.
            float target = MathF.Atan2(velocity.X, velocity.Z);
            // Folding into half a turn either way picks the short way round: from 3 to -3 the
            // difference of -6 becomes about 0.28.
            float delta = MathF.IEEERemainder(target - Yaw, MathF.Tau);
            // Closes a share of the gap, 0.2 at 60 frames a second; the cap stops a long frame
            // from overshooting.
            Yaw += delta * MathF.Min(1, dt * 12);
        }
        // The phase still runs at 2 radians a second when standing, which keeps the breathing
        // going.
        _phase += dt * (2 + _speed * 2.2f);
    }

    public void Draw(WorldRenderer world)
    {
        // Reaches its full 0.7 radians at 3 m/s and is zero at rest.
        float swing = MathF.Sin(_phase * 2.2f) * MathF.Min(1, _speed / 3) * 0.7f;
        float bob = MathF.Abs(MathF.Sin(_phase * 2.2f)) * MathF.Min(1, _speed / 3) * 0.06f + MathF.Sin(_phase) * 0.01f;
        Matrix4x4 root = Matrix4x4.CreateRotationY(Yaw) * Matrix4x4.CreateTranslation(Position + new Vector3(0, bob, 0));
        Part(world, parts.Leg, parts.Skin, Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(-0.13f, 0.55f, 0) * root);
        Part(world, parts.Leg, parts.Skin, Matrix4x4.CreateRotationX(-swing) * Matrix4x4.CreateTranslation(0.13f, 0.55f, 0) * root);
        Part(world, parts.Body, _shirt, Matrix4x4.CreateTranslation(0, 0.52f, 0) * root);
        // Each arm swings against the leg on its own side.
        Part(world, parts.Arm, _shirt, Matrix4x4.CreateRotationX(-swing * 0.8f) * Matrix4x4.CreateRotationZ(0.12f) * Matrix4x4.CreateTranslation(-0.36f, 1.08f, 0) * root);
        Part(world, parts.Arm, _shirt, Matrix4x4.CreateRotationX(swing * 0.8f) * Matrix4x4.CreateRotationZ(-0.12f) * Matrix4x4.CreateTranslation(0.36f, 1.08f, 0) * root);
        Part(world, parts.Head, parts.Skin, Matrix4x4.CreateTranslation(0, 1.14f, 0) * root);
        // Uses Position without the bob, so the blob stays at ground height.
        world.Blobs.Add(Position, 0.55f);
    }

    private static void Part(WorldRenderer world, PMesh mesh, PMaterial material, Matrix4x4 m) => world.Draw(mesh, material, m);
}
