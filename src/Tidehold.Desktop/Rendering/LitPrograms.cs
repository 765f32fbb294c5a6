using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>A shader program that draws instanced copies, and the locations the batcher sets for each draw.</summary>
internal class InstancedProgram
{
    public InstancedProgram(Shader shader, string name)
    {
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader '{name}' failed to compile (see the log above)");
        Shader = shader;
        Mvp = Raylib.GetShaderLocation(shader, "mvp");
        // raylib binds attributes by name; the placement matrix takes four slots from here.
        Instance = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Color = Raylib.GetShaderLocation(shader, "colDiffuse");
        Unlit = Raylib.GetShaderLocation(shader, "unlit");
        InstanceTint = Raylib.GetShaderLocation(shader, "instanceTint");
        FlatColor = Raylib.GetShaderLocation(shader, "flatColor");
        PullToEye = Raylib.GetShaderLocation(shader, "pullToEye");
    }

    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public int Mvp { get; }
    public int Instance { get; }
    public int Color { get; }
    public int Unlit { get; }
    public int InstanceTint { get; }
    public int FlatColor { get; }
    public int PullToEye { get; }

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// The lit shader for one number of shadow map taps a pixel. A software renderer runs a texture lookup even in a
/// branch not taken, so each tap count is a program of its own rather than a switch.
/// </summary>
internal sealed class LitPrograms : InstancedProgram, IDisposable
{
    /// <summary>The texture unit the shadow map is bound to while the lit passes draw.</summary>
    public const int ShadowUnit = 1;

    private readonly LitShader _lighting;
    private readonly int _sampler, _texel, _offset, _toShadow;

    public LitPrograms(int taps) : this(Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex(taps), Shaders.LitFragment(taps)), taps)
    {
    }

    private LitPrograms(Shader shader, int taps) : base(shader, "lit")
    {
        Taps = taps;
        _lighting = new LitShader(shader, "lit");
        _sampler = _lighting.Location("shadowMap");
        (_texel, _offset, _toShadow) = (_lighting.Location("shadowTexel"), _lighting.Location("shadowNormalOffset"), _lighting.Location("worldToShadow"));
    }

    /// <summary>Shadow map samples a pixel (0: the program draws no sun shadows).</summary>
    public int Taps { get; }
    /// <summary>The depth texture the passes bind for this program (0: none).</summary>
    public uint ShadowTexture { get; private set; }
    public int ShadowSampler => _sampler;

    public void Apply(Lighting light, Vector3 viewPosition) => _lighting.Apply(light, viewPosition);

    /// <summary>The map to compare against and how to reach it; <paramref name="texture"/> 0 binds none.</summary>
    public void UseShadowMap(uint texture, in Matrix4x4 worldToShadow, float texel, float normalOffset)
    {
        ShadowTexture = Taps > 0 ? texture : 0;
        if (Taps == 0) return;
        _lighting.SetFloat(_texel, texel);
        _lighting.SetFloat(_offset, normalOffset);
        // GLSL matrices are column-major: hand over the transpose of the row-vector one.
        Raylib.SetShaderValueMatrix(Shader, _toShadow, Matrix4x4.Transpose(worldToShadow));
    }

    public void Dispose() => Unload();
}
