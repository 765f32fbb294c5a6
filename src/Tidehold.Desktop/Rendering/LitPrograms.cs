using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// The lit shaders for one number of shadow map taps a pixel: for single copies and for instanced ones, with
/// their uniform locations and the raylib materials that carry them. A software renderer runs a texture lookup
/// even in a branch not taken, so each tap count is a program of its own rather than a switch.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly int _singleUnlit, _singleEmission, _instUnlit, _instEmission;
    private readonly int _singleTexel, _singleOffset, _singleToShadow, _instTexel, _instOffset, _instToShadow;
    private Material _single;
    private Material _instanced;

    public LitPrograms(int taps)
    {
        Taps = taps;
        Single = new LitShader(Raylib.LoadShaderFromMemory(Shaders.LitVertex(taps), Shaders.LitFragment(taps)), "lit");
        Instanced = new LitShader(Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex(taps), Shaders.LitFragment(taps)), "lit instanced");
        unsafe
        {
            // raylib feeds per-instance matrices to whatever attribute this slot names.
            Instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced.Shader, "instanceTransform");
            // raylib binds each material map's texture to the sampler named in the matching slot.
            Single.Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Single.Location("shadowMap");
            Instanced.Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Instanced.Location("shadowMap");
        }
        (_singleUnlit, _singleEmission) = (Single.Location("unlit"), Single.Location("emission"));
        (_instUnlit, _instEmission) = (Instanced.Location("unlit"), Instanced.Location("emission"));
        (_singleTexel, _singleOffset, _singleToShadow) = (Single.Location("shadowTexel"), Single.Location("shadowNormalOffset"), Single.Location("worldToShadow"));
        (_instTexel, _instOffset, _instToShadow) = (Instanced.Location("shadowTexel"), Instanced.Location("shadowNormalOffset"), Instanced.Location("worldToShadow"));
        _single = Raylib.LoadMaterialDefault();
        _single.Shader = Single.Shader;
        _instanced = Raylib.LoadMaterialDefault();
        _instanced.Shader = Instanced.Shader;
    }

    /// <summary>Shadow map samples a pixel (0: the programs draw no sun shadows).</summary>
    public int Taps { get; }
    public LitShader Single { get; }
    public LitShader Instanced { get; }

    public void Apply(Lighting light, Vector3 viewPosition)
    {
        Single.Apply(light, viewPosition);
        Instanced.Apply(light, viewPosition);
    }

    /// <summary>The map to compare against and how to reach it; <paramref name="map"/> null binds none.</summary>
    public void UseShadowMap(Texture2D? map, in Matrix4x4 worldToShadow, float texel, float normalOffset)
    {
        Texture2D texture = map ?? default;
        unsafe
        {
            _single.Maps[(int)MaterialMapIndex.Normal].Texture = texture;
            _instanced.Maps[(int)MaterialMapIndex.Normal].Texture = texture;
        }
        if (Taps == 0) return;
        // GLSL matrices are column-major: hand over the transpose of the row-vector one.
        Matrix4x4 columns = Matrix4x4.Transpose(worldToShadow);
        Single.SetFloat(_singleTexel, texel);
        Single.SetFloat(_singleOffset, normalOffset);
        Raylib.SetShaderValueMatrix(Single.Shader, _singleToShadow, columns);
        Instanced.SetFloat(_instTexel, texel);
        Instanced.SetFloat(_instOffset, normalOffset);
        Raylib.SetShaderValueMatrix(Instanced.Shader, _instToShadow, columns);
    }

    /// <summary>The material for one copy, its colour and switches set.</summary>
    public Material ForSingle(Raylib_cs.Color tint, float unlit, float emission)
    {
        Single.SetFloat(_singleUnlit, unlit);
        Single.SetFloat(_singleEmission, emission);
        unsafe
        {
            _single.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
        }
        return _single;
    }

    /// <summary>The material for instanced copies, its colour and switches set.</summary>
    public Material ForInstanced(Raylib_cs.Color tint, float unlit, float emission)
    {
        Instanced.SetFloat(_instUnlit, unlit);
        Instanced.SetFloat(_instEmission, emission);
        unsafe
        {
            _instanced.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
        }
        return _instanced;
    }

    public void Dispose()
    {
        UseShadowMap(null, Matrix4x4.Identity, 0, 0);
        // The materials would unload their shaders: detach them and unload both once.
        _single.Shader = default;
        _instanced.Shader = default;
        Raylib.UnloadMaterial(_single);
        Raylib.UnloadMaterial(_instanced);
        Single.Unload();
        Instanced.Unload();
    }
}
