using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>The scene's light: one sun, a sky/ground ambient, and a light distance fog.</summary>
public sealed class Lighting
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.55f, -1f, 0.35f));
    // A warm key light and a cool sky: faces away from the sun and shadows read blue-grey, not black.
    public Vector3 SunColor { get; set; } = new(0.86f, 0.78f, 0.64f);
    public Vector3 SkyAmbient { get; set; } = new(0.42f, 0.49f, 0.62f);
    public Vector3 GroundAmbient { get; set; } = new(0.34f, 0.32f, 0.32f);
    public Vector3 FogColor { get; set; } = new(0.70f, 0.86f, 0.95f);
    /// <summary>Per metre; 0.004 fades a point 170 m away by half.</summary>
    public float FogDensity { get; set; } = 0.004f;
}

/// <summary>Uniform locations of one of our shaders that take the shared lighting block.</summary>
internal sealed class LitShader
{
    private readonly int _sunDirection, _sunColor, _skyAmbient, _groundAmbient, _fogColor, _fogDensity, _viewPos;

    public LitShader(Shader shader, string name)
    {
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader '{name}' failed to compile (see the log above)");
        Shader = shader;
        _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
    }

    public Shader Shader { get; }

    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    public void Apply(Lighting light, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, Vector3.Normalize(light.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, light.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyAmbient, light.SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundAmbient, light.GroundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, light.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, light.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    public void SetFloat(int location, float value) =>
        Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);

    public void SetVec4(int location, Vector4 value) =>
        Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);

    public void Unload() => Raylib.UnloadShader(Shader);
}
