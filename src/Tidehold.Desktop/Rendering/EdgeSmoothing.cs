using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Anti-aliasing for a renderer that draws without multisampling (a software one): the 3D pass goes into a picture
/// of the window's size, which is then copied to the window with each pixel the average of the 2 x 2 texels at its
/// corner. The flat-coloured scenery is unchanged by that, while a stair-stepped edge gets a pixel of blend. The HUD
/// and labels are drawn afterwards, straight onto the window, so text stays sharp. It costs a software renderer
/// one texture lookup a pixel (an edge-finding filter with more lookups cost half again as much for a picture
/// hardly different here; multisampling costs every sample).
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.EdgeFilterVertex, Shaders.EdgeFilterFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("shader 'edge filter' failed to compile (see the log above)");
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>The framebuffer the 3D pass draws into while smoothing.</summary>
    public uint Framebuffer => _target.Id;

    /// <summary>Binds the picture (made again at a new size, in the window's pixels), cleared to <paramref name="sky"/>.</summary>
    public void Begin(int width, int height, Raylib_cs.Color sky)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            // The filter reads between texels on purpose: the lookup averages four.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(sky);
    }

    /// <summary>Back to the window, and the picture onto it through the filter, <paramref name="width"/> by
    /// <paramref name="height"/> in the window's 2D units.</summary>
    public void End(float width, float height)
    {
        Raylib.EndTextureMode();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        // Render textures are upside down to raylib's 2D: read with a negative height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        Raylib.UnloadShader(_shader);
    }
}
