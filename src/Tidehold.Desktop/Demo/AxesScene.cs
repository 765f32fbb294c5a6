using System.Numerics;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;
using MeshBuilder = Tidehold.Platform.MeshBuilder;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Demo;

/// <summary>
/// Checks the world's handedness on screen: from a camera at (0, 10, -10) looking at the origin,
/// the red cube at +x must show on the right, the green one at -x on the left and the blue one
/// at +z further away (higher up). Unlit colours so a screenshot can be judged by pixel.
/// </summary>
public sealed class AxesScene : IFrameSource
{
    private readonly PMesh _cube;
    private readonly PMesh _ground;
    private readonly PMaterial _red = new("Red", PColor.Red) { Unlit = true };
    private readonly PMaterial _green = new("Green", PColor.Green) { Unlit = true };
    private readonly PMaterial _blue = new("Blue", PColor.Blue) { Unlit = true };
    private readonly PMaterial _grey = new("Grey", PColor.FromBytes(200, 200, 205));

    public AxesScene()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, PColor.White);
        _cube = b.BuildMerged("AxesCube");
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), PColor.White);
        _ground = b.BuildMerged("AxesGround");
    }

    public WorldCamera Camera { get; } = new() { Position = new Vector3(0, 10, -10), Target = Vector3.Zero };

    public void Frame(double realDelta, Action draw) => draw();

    public void DrawWorld(WorldRenderer world)
    {
        world.Water.Visible = false;
        world.Draw(_ground, _grey, Matrix4x4.Identity);
        world.Draw(_cube, _red, Matrix4x4.CreateTranslation(2.5f, 0.5f, 0));
        world.Draw(_cube, _green, Matrix4x4.CreateTranslation(-2.5f, 0.5f, 0));
        world.Draw(_cube, _blue, Matrix4x4.CreateTranslation(0, 0.5f, 2.5f));
        world.Labels.Add("+x", new Vector3(2.5f, 1.3f, 0), 0.5f, Raylib_cs.Color.White);
        world.Labels.Add("-x", new Vector3(-2.5f, 1.3f, 0), 0.5f, Raylib_cs.Color.White);
        world.Labels.Add("+z", new Vector3(0, 1.3f, 2.5f), 0.5f, Raylib_cs.Color.White);
    }

    public void DrawHud(HudPainter hud) =>
        hud.Label("camera (0, 10, -10) looking at the origin: red +x right, green -x left, blue +z far",
            hud.Layout.Place(Anchors.Top, new Vector2(0, 20), new Vector2(1200, 40)), 22, HudColors.Text);

    public void Dispose()
    {
    }
}
