using Tidehold.Desktop.Host;

namespace Tidehold.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void NoArgumentsRunTheGameUnbounded()
    {
        Assert.True(HostOptions.TryParse([], out HostOptions o, out string? error));
        Assert.Null(error);
        Assert.Equal(new HostOptions(), o);
        Assert.False(o.Demo);
    }

    [Fact]
    public void EveryFlagIsReadTogether()
    {
        string[] args = ["--frames", "120", "--seconds", "2.5", "--screenshot", "out/shot.png", "--data-dir", "/tmp/t h",
                         "--demo", "--stats", "--no-frame-cap", "--force-msaa"];
        Assert.True(HostOptions.TryParse(args, out HostOptions o, out _));
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/t h", o.DataDir);
        Assert.True(o.Demo);
        Assert.True(o.Stats);
        Assert.True(o.NoFrameCap);
        Assert.True(o.ForceMsaa);
    }

    [Theory]
    [InlineData("--scene", "axes", "axes")]
    [InlineData("--scene", "demo", "demo")]
    [InlineData("--scene", "combat", "combat")]
    public void SceneNamesPickBuiltInScenes(string flag, string value, string scene)
    {
        Assert.True(HostOptions.TryParse([flag, value], out HostOptions o, out _));
        Assert.Equal(scene, o.Scene);
    }

    [Fact]
    public void TheCombatIslandTakesAWeapon()
    {
        Assert.True(HostOptions.TryParse(["--scene", "combat", "--weapon", "sniper"], out HostOptions o, out _));
        Assert.Equal(("combat", "sniper"), (o.Scene, o.Weapon));
    }

    [Theory]
    [InlineData("--check-image", "a.png")]
    [InlineData("--check-axes", "a.png")]
    public void CheckFlagsTakeAPath(string flag, string path)
    {
        Assert.True(HostOptions.TryParse([flag, path], out HostOptions o, out _));
        Assert.Equal(path, flag == "--check-image" ? o.CheckImagePath : o.CheckAxesPath);
    }

    [Theory]
    [InlineData("unknown option", "--fullscreen")]
    [InlineData("needs a value", "--frames")]
    [InlineData("needs a value", "--screenshot", "--demo")]
    [InlineData("whole number", "--frames", "0")]
    [InlineData("whole number", "--frames", "-3")]
    [InlineData("whole number", "--frames", "1.5")]
    [InlineData("number above 0", "--seconds", "abc")]
    [InlineData("number above 0", "--seconds", "0")]
    [InlineData("number above 0", "--seconds", "NaN")]
    [InlineData("knows 'demo'", "--scene", "menu")]
    [InlineData("knows 'pistol'", "--weapon", "bazooka")]
    public void BadArgumentsAreRefusedWithAReason(string reason, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string? error));
        Assert.Contains(reason, error);
    }
}

public class GlRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreRecognised(string renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    [Theory]
    [InlineData(null, null, new string[0], true)]
    [InlineData(null, null, new[] { "/dev/dri" }, false)]
    [InlineData(null, null, new[] { "/dev/nvidia0" }, false)]
    [InlineData("1", null, new[] { "/dev/dri" }, true)]
    [InlineData(null, "llvmpipe", new[] { "/dev/dri" }, true)]
    public void LinuxWithoutAGpuDeviceExpectsSoftwareGl(string? alwaysSoftware, string? gallium, string[] devices, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.Equal(expected, GlRenderer.SoftwareExpected(Env, devices.Contains));
    }
}

