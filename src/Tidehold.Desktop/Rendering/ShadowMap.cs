using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// The sun's depth picture of the ground around what the camera looks at: an orthographic view along
/// the sunlight, drawn into a depth texture each frame, that lit shaders compare against (four filtered
/// taps, so edges are soft). The covered square follows the camera in whole texels, so shadow edges
/// do not crawl while the view moves.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    private uint _framebuffer;
    private uint _depth;

    public ShadowMap(int size)
    {
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_framebuffer);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Gl.Available && Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        // Hardware comparison with linear filtering: each tap is already a 2 x 2 filtered test.
        Gl.BindTexture(Gl.Texture2D, _depth);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareFunc, Gl.LessEqual);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>Texels a side.</summary>
    public int Size { get; }
    /// <summary>False when the driver refused the depth-only framebuffer: then nothing casts shadows.</summary>
    public bool Valid { get; }
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    /// <summary>World to the shadow texture's space: x, y in 0..1 across the map, z the depth 0..1.</summary>
    public Matrix4x4 WorldToShadow { get; private set; } = Matrix4x4.Identity;

    public Texture2D Texture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>
    /// Aims the sun's view at a square of <paramref name="radius"/> metres around <paramref name="focus"/>,
    /// with depth reaching <paramref name="depthRange"/> metres up towards the sun and down below the focus.
    /// </summary>
    public void Aim(Vector3 sunDirection, Vector3 focus, float radius, float depthRange)
    {
        (View, Projection) = LightMatrices(sunDirection, focus, radius, depthRange, Size);
        // Clip space -1..1 to texture space 0..1 on all three axes.
        var bias = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);
        WorldToShadow = View * Projection * bias;
    }

    /// <summary>The sun's view and orthographic projection (row vectors, OpenGL clip depth), the focus snapped to whole texels.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) LightMatrices(Vector3 sunDirection, Vector3 focus, float radius, float depthRange, int size)
    {
        Vector3 dir = Vector3.Normalize(sunDirection);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the focus in the light's own plane, so a moving camera moves the map by whole texels.
        Matrix4x4 axes = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        Vector3 local = Vector3.Transform(focus, axes);
        float texel = 2f * radius / size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        Matrix4x4.Invert(axes, out Matrix4x4 toWorld);
        Vector3 snapped = Vector3.Transform(local, toWorld);

        Vector3 eye = snapped - dir * depthRange;
        Matrix4x4 view = Matrix4x4.CreateLookAtLeftHanded(eye, snapped, up);
        float near = 0f, far = 2f * depthRange;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return (view, projection);
    }

    /// <summary>Binds the map as the render target with the sun's matrices; draw casters, then <see cref="EndPass"/>.</summary>
    internal void BeginPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    internal static void EndPass(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its attached depth texture too.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _framebuffer = 0;
        _depth = 0;
    }
}
