using System.Numerics;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// A software renderer compiles each shader for each way it is drawn (blending, depth test, target) the first time
/// it is drawn so, tens of milliseconds each, all in that frame: the first frame of the base would compile them all.
/// This adds one kind of draw a frame, over the first frames (behind the splash), each a copy of a triangle with no
/// area where the camera looks: nothing shows, but the shader is ready when the scene needs it.
/// </summary>
internal sealed class PipelineWarmUp
{
    /// <summary>Frames drawn in full before the first kind is added (the very first frame has its own to compile).</summary>
    public const int FirstFrame = 2;

    private static readonly PMesh s_speck = new("WarmUpSpeck", [Vector3.Zero, Vector3.Zero, Vector3.Zero],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [PColor.White, PColor.White, PColor.White], [0, 1, 2]);

    // Each kind in the order it is added: what a copy of it reaches (the sun's layers, the lit, unlit and see-through
    // passes, the character's silhouette) and the host's other 3D draws.
    private static readonly Action<WorldRenderer, Vector3>[] s_kinds =
    [
        (w, at) => w.Draw(s_speck, new PMaterial("WarmUpLit", PColor.White), Matrix4x4.CreateTranslation(at)),
        (w, at) => w.Draw(s_speck, new PMaterial("WarmUpUnlit", PColor.White) { Unlit = true }, Matrix4x4.CreateTranslation(at)),
        (w, at) => w.Draw(s_speck, new PMaterial("WarmUpFigure", PColor.White), Matrix4x4.CreateTranslation(at), FigurePart.Figure),
        (w, at) => w.Draw(s_speck, new PMaterial("WarmUpSeeThrough", PColor.White.WithAlpha(0.5f)), Matrix4x4.CreateTranslation(at)),
        (w, at) => w.Draw(s_speck, new PMaterial("WarmUpSeeThroughUnlit", PColor.White.WithAlpha(0.5f)) { Unlit = true }, Matrix4x4.CreateTranslation(at)),
        (w, at) => w.Blobs.Add(at, 1e-4f),
        (w, at) => w.Lines.Add(at, at, 1e-4f, Raylib_cs.Color.White),
        (w, at) => w.Billboards.Add(at, 1e-4f, Raylib_cs.Color.White),
    ];

    /// <summary>The first frame after the last kind was added.</summary>
    public static int DoneFrame => FirstFrame + s_kinds.Length;

    private int _frame;

    /// <summary>Kinds of draw still to come.</summary>
    public int Left => Math.Max(0, s_kinds.Length - Math.Max(0, _frame - FirstFrame));

    /// <summary>Adds this frame's kind of draw, if any, at <paramref name="at"/> (a point in view).</summary>
    public void Queue(WorldRenderer world, Vector3 at)
    {
        int kind = _frame++ - FirstFrame;
        if (kind >= 0 && kind < s_kinds.Length) s_kinds[kind](world, at);
    }
}
