using System.Runtime.InteropServices;

namespace Tidehold.Desktop.Host;

/// <summary>Which OpenGL implementation drew the window, read from the driver once the context exists.</summary>
public static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlSamples = 0x80A9;
    private const uint GlMultisample = 0x809D;

    /// <summary>The driver's renderer string (for example "llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when unknown.</summary>
    public static string Name()
    {
        if (Export("glGetString") is not IntPtr export) return "";
        byte* text = ((delegate* unmanaged<uint, byte*>)export)(GlRendererName);
        return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1 without multisampling, -1 when unknown).</summary>
    public static int Samples()
    {
        if (Export("glGetIntegerv") is not IntPtr export) return -1;
        int samples = -1;
        ((delegate* unmanaged<uint, int*, void>)export)(GlSamples, &samples);
        return samples;
    }

    /// <summary>Turns multisampled rasterisation off (or on) for the current context.</summary>
    public static bool SetMultisample(bool enabled)
    {
        if (Export(enabled ? "glEnable" : "glDisable") is not IntPtr export) return false;
        ((delegate* unmanaged<uint, void>)export)(GlMultisample);
        return true;
    }

    /// <summary>
    /// Before any window exists: whether OpenGL will surely run on the CPU here. On Linux, Mesa
    /// falls back to its software rasteriser when told to or when no GPU device node exists
    /// (containers, CI machines, remote sessions); elsewhere a GPU driver is assumed.
    /// </summary>
    public static bool SoftwareExpected(Func<string, string?> environment, Func<string, bool> deviceExists)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        foreach (string node in (ReadOnlySpan<string>)["/dev/dri", "/dev/nvidia0", "/dev/dxg"])
            if (deviceExists(node)) return false;
        return true;
    }

    private static IntPtr? Export(string name)
    {
        foreach (string library in Libraries())
            if (NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr export))
                return export;
        return null;
    }

    /// <summary>
    /// True for renderers that draw on the CPU. Multisampling multiplies their per-pixel work
    /// several times over, which a GPU hardly notices and a CPU cannot afford.
    /// </summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("basic render", StringComparison.OrdinalIgnoreCase);

    private static string[] Libraries()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
