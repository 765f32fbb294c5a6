using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// The sun's depth picture of the ground around what the camera looks at: an orthographic view along the
/// sunlight that lit shaders compare against. Drawing every caster into it every frame was most of a
/// software renderer's frame, so it is kept in two layers: what stands still (drawn again only when the
/// view has moved a whole step, or something in it moved, vanished or settled) and, over a copy of that,
/// what moves, drawn each frame. The tiles the moving things covered are copied back from the still layer
/// before they are drawn again, so a frame costs what moves. The square moves in whole steps of whole
/// texels, so shadow edges do not crawl while the view moves.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    /// <summary>Texels a side of the tiles moving casters are tracked in.</summary>
    public const int TileTexels = 64;

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    private readonly DepthTarget _live;
    private readonly DepthTarget _still;
    // Tiles the moving casters covered in the frame before, and in this one.
    private readonly ShadowTiles _covered;
    private readonly ShadowTiles _covering;
    private readonly List<TileRect> _rects = [];
    private ((int X, int Y, int Z) Cell, Vector3 Sun, float Radius) _stillAim = ((int.MinValue, 0, 0), default, 0);
    private bool _hasStill;

    public ShadowMap(int size)
    {
        Size = size;
        _live = new DepthTarget(size);
        _still = new DepthTarget(size);
        Valid = _live.Valid && _still.Valid;
        // Only the live layer is compared against: linear filtering makes each lookup a 2 x 2 test, and
        // outside the square the border says nothing is in the way.
        _live.CompareAndFilter();
        int tiles = Math.Clamp(size / TileTexels, 1, 64);
        _covered = new ShadowTiles(tiles);
        _covering = new ShadowTiles(tiles);
    }

    /// <summary>Texels a side.</summary>
    public int Size { get; }
    /// <summary>False when the driver refused a depth-only framebuffer: then nothing casts shadows.</summary>
    public bool Valid { get; }
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    /// <summary>World to the shadow texture's space: x, y in 0..1 across the map, z the depth 0..1.</summary>
    public Matrix4x4 WorldToShadow { get; private set; } = Matrix4x4.Identity;
    /// <summary>Half the side of the square the map covers, metres.</summary>
    public float Radius { get; private set; } = 1f;
    /// <summary>Metres a texel.</summary>
    public float TexelMetres => 2f * Radius / Size;

    /// <summary>The map shaders read: the still layer with this frame's moving casters drawn over it.</summary>
    public Texture2D Texture => new() { Id = _live.Texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>Whether the still layer is up to date for the current aim (false after <see cref="Aim"/> moved it).</summary>
    public bool StillIsCurrent { get; private set; }

    /// <summary>Times the still layer was drawn (for the stats).</summary>
    public int StillDraws { get; private set; }

    /// <summary>Tiles of the live layer copied back from the still one this frame.</summary>
    public int TilesRestored { get; private set; }

    /// <summary>
    /// Aims the sun's view at a square of <paramref name="radius"/> metres around <paramref name="focus"/>, its
    /// centre moved in steps of about <paramref name="step"/> metres (whole texels) once the focus is three quarters
    /// of a step from it, with depth reaching <paramref name="depthRange"/> metres up towards the sun and down below
    /// it. When that moved the square, <see cref="StillIsCurrent"/> turns false.
    /// </summary>
    public void Aim(Vector3 sunDirection, Vector3 focus, float radius, float depthRange, float step)
    {
        // The square stays where it is until the focus is well past its step: no redrawing back and forth on a boundary.
        bool same = _stillAim.Sun == sunDirection && _stillAim.Radius == radius;
        var (view, projection, cell) = LightMatrices(sunDirection, focus, radius, depthRange, Size, step, same ? _stillAim.Cell : null);
        var aim = (cell, sunDirection, radius);
        if (aim != _stillAim) StillIsCurrent = false;
        _stillAim = aim;
        (View, Projection, Radius) = (view, projection, radius);
        // Clip space -1..1 to texture space 0..1 on all three axes.
        var bias = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);
        WorldToShadow = View * Projection * bias;
    }

    /// <summary>Marks the still layer out of date (something in it moved or went).</summary>
    public void Invalidate() => StillIsCurrent = false;

    /// <summary>
    /// The sun's view and orthographic projection (row vectors, OpenGL clip depth) of a square centred on the
    /// focus snapped to a grid of steps in the light's own space (across: each step whole texels, at least one;
    /// along the light too, so that the depths a still layer keeps hold for as long as the square stays), and
    /// which cell of that grid it is.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, (int X, int Y, int Z) Cell) LightMatrices(
        Vector3 sunDirection, Vector3 focus, float radius, float depthRange, int size, float step = 0, (int X, int Y, int Z)? keep = null)
    {
        Vector3 dir = Vector3.Normalize(sunDirection);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 axes = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);
        Vector3 local = Vector3.Transform(focus, axes);
        float texel = 2f * radius / size;
        float snap = MathF.Max(1f, MathF.Round(step / texel)) * texel;
        var cell = ((int)MathF.Round(local.X / snap), (int)MathF.Round(local.Y / snap), (int)MathF.Round(local.Z / snap));
        // A cell kept while the focus is within three quarters of a step of its centre on every axis.
        if (keep is var (kx, ky, kz) && MathF.Abs(local.X / snap - kx) <= 0.75f && MathF.Abs(local.Y / snap - ky) <= 0.75f && MathF.Abs(local.Z / snap - kz) <= 0.75f)
            cell = (kx, ky, kz);
        local.X = cell.Item1 * snap;
        local.Y = cell.Item2 * snap;
        local.Z = cell.Item3 * snap;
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
        return (view, projection, cell);
    }

    /// <summary>Binds the still layer, cleared, with the sun's matrices; draw what stands still, then <see cref="EndStill"/>.</summary>
    internal void BeginStill()
    {
        Bind(_still);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>The still layer is drawn: it becomes the live layer's base everywhere.</summary>
    internal void EndStill()
    {
        Rlgl.DrawRenderBatchActive();
        StillIsCurrent = true;
        _hasStill = true;
        StillDraws++;
        _covered.MarkAll();
    }

    /// <summary>
    /// Binds the live layer with the sun's matrices after putting back the still layer where moving casters were
    /// drawn last frame; then draw this frame's (each one noted with <see cref="Cover"/> before), then <see cref="EndMoving"/>.
    /// </summary>
    internal void BeginMoving()
    {
        TilesRestored = 0;
        if (!_hasStill)
        {
            Bind(_live);
            Rlgl.ClearScreenBuffers();
        }
        else if (!_covered.IsEmpty)
        {
            TilesRestored = _covered.Count;
            _covered.Rects(_rects);
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, _still.Framebuffer);
            Rlgl.BindFramebuffer(DrawFramebuffer, _live.Framebuffer);
            foreach (TileRect r in _rects)
            {
                int x0 = r.X * TileTexels, y0 = r.Y * TileTexels;
                int x1 = Math.Min(Size, (r.X + r.Width) * TileTexels), y1 = Math.Min(Size, (r.Y + r.Height) * TileTexels);
                // glBlitFramebuffer's corners, not a size: rlgl passes them straight through.
                BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit);
            }
            Bind(_live);
        }
        else
        {
            Bind(_live);
        }
    }

    /// <summary>This frame's moving casters are about to be noted (<see cref="Cover"/>), before they are drawn.</summary>
    internal void StartCovering() => _covering.Clear();

    /// <summary>A moving caster's bounding sphere (world centre, radius) is drawn into the live layer this frame.</summary>
    internal void Cover(Vector4 sphere)
    {
        Vector4 c = Vector4.Transform(new Vector4(sphere.X, sphere.Y, sphere.Z, 1f), WorldToShadow);
        // Orthographic: a metre is the same share of the map everywhere. A texel more for the filtered lookups.
        float r = sphere.W / (2f * Radius) + 1f / Size;
        _covering.Mark(c.X - r, c.Y - r, c.X + r, c.Y + r);
    }

    /// <summary>Whether a sphere (world centre, radius) reaches into the map's square at all.</summary>
    internal bool Reaches(Vector4 sphere)
    {
        Vector4 c = Vector4.Transform(new Vector4(sphere.X, sphere.Y, sphere.Z, 1f), WorldToShadow);
        float r = sphere.W / (2f * Radius);
        return c.X + r >= 0 && c.X - r <= 1 && c.Y + r >= 0 && c.Y - r <= 1;
    }

    internal void EndMoving(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        _covered.CopyFrom(_covering);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    private void Bind(DepthTarget target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    // Raylib-cs declares rlBlitFramebuffer without its arguments; raylib's takes the corners and the buffers.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    public void Dispose()
    {
        _live.Dispose();
        _still.Dispose();
    }

    /// <summary>A depth texture and the framebuffer that draws into it.</summary>
    private sealed class DepthTarget : IDisposable
    {
        public DepthTarget(int size)
        {
            Framebuffer = Rlgl.LoadFramebuffer();
            Texture = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.EnableFramebuffer(Framebuffer);
            Gl.DrawBuffer(Gl.None);
            Gl.ReadBuffer(Gl.None);
            Rlgl.FramebufferAttach(Framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Valid = Gl.Available && Rlgl.FramebufferComplete(Framebuffer);
            Rlgl.DisableFramebuffer();
        }

        public uint Framebuffer { get; private set; }
        public uint Texture { get; private set; }
        public bool Valid { get; }

        /// <summary>Hardware comparison with linear filtering, lit beyond the edges.</summary>
        public void CompareAndFilter()
        {
            Gl.BindTexture(Gl.Texture2D, Texture);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToBorder);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToBorder);
            Gl.TexBorderColor(Gl.Texture2D, 1f, 1f, 1f, 1f);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareFunc, Gl.LessEqual);
            Gl.BindTexture(Gl.Texture2D, 0);
        }

        public void Dispose()
        {
            // Unloading the framebuffer deletes its attached depth texture too.
            if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
            else if (Texture != 0) Rlgl.UnloadTexture(Texture);
            Framebuffer = 0;
            Texture = 0;
        }
    }
}
