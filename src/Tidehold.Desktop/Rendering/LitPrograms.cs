using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// The lit shader for one number of shadow map taps a pixel, with its uniform locations and the raylib material
/// that carries it. A software renderer runs a texture lookup even in a branch not taken, so each tap count is a
/// program of its own rather than a switch. Every draw is instanced, one copy or many: each copy brings its
/// placement, colour and glow.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly int _unlit, _instanceTint, _texel, _offset, _toShadow;
    private Material _material;

    public LitPrograms(int taps)
    {
        Taps = taps;
        Shader = new LitShader(Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex(taps), Shaders.LitFragment(taps)), "lit");
        unsafe
        {
            // raylib feeds per-instance matrices to whatever attribute this slot names.
            Shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader.Shader, "instanceTransform");
            // raylib binds each material map's texture to the sampler named in the matching slot.
            Shader.Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Shader.Location("shadowMap");
        }
        (_unlit, _instanceTint) = (Shader.Location("unlit"), Shader.Location("instanceTint"));
        (_texel, _offset, _toShadow) = (Shader.Location("shadowTexel"), Shader.Location("shadowNormalOffset"), Shader.Location("worldToShadow"));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader.Shader;
    }

    /// <summary>Shadow map samples a pixel (0: the program draws no sun shadows).</summary>
    public int Taps { get; }
    public LitShader Shader { get; }

    public void Apply(Lighting light, Vector3 viewPosition) => Shader.Apply(light, viewPosition);

    /// <summary>The map to compare against and how to reach it; <paramref name="map"/> null binds none.</summary>
    public void UseShadowMap(Texture2D? map, in Matrix4x4 worldToShadow, float texel, float normalOffset)
    {
        Texture2D texture = map ?? default;
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Normal].Texture = texture;
        }
        if (Taps == 0) return;
        Shader.SetFloat(_texel, texel);
        Shader.SetFloat(_offset, normalOffset);
        // GLSL matrices are column-major: hand over the transpose of the row-vector one.
        Raylib.SetShaderValueMatrix(Shader.Shader, _toShadow, Matrix4x4.Transpose(worldToShadow));
    }

    /// <summary>
    /// The material for a draw: <paramref name="color"/> multiplies every copy (its alpha is the draw's); with
    /// <paramref name="copyColors"/> each copy's own colour and glow count too, else only <paramref name="color"/>.
    /// </summary>
    public Material For(Raylib_cs.Color color, bool unlit, bool copyColors)
    {
        Shader.SetFloat(_unlit, unlit ? 1f : 0f);
        Shader.SetFloat(_instanceTint, copyColors ? 1f : 0f);
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
        }
        return _material;
    }

    public void Dispose()
    {
        UseShadowMap(null, Matrix4x4.Identity, 0, 0);
        // The material would unload its shader: detach it and unload the shader once.
        _material.Shader = default;
        Raylib.UnloadMaterial(_material);
        Shader.Unload();
    }
}
