/*
 * Looks up a handful of OpenGL functions in the system's GL library while the static fields
 * initialise, and keeps each address as an unmanaged function pointer. Each wrapper tests its own
 * pointer before calling through it, so one missing export costs only its own effect. The settings
 * made here stay in the context until changed again: MeshBatcher checks Available, draws its
 * silhouette with Greater, then must set LessEqual back.
 */
using System.Runtime.InteropServices;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// The few OpenGL 1.x calls rlgl does not wrap (depth comparison, texture compare mode, draw buffers, finish).
/// Every platform's GL library exports these entry points, and they act on the current context.
/// Missing ones (never seen) turn into no-ops: the picture loses soft shadow edges, not the game.
/// </summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1;
    public const int Less = 0x0201, LessEqual = 0x0203, Greater = 0x0204;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Linear = 0x2601, ClampToEdge = 0x812F, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E;
    /// <summary>
    /// As a draw or read buffer mode this selects no colour buffer; as a compare mode it turns
    /// comparison off.
    /// </summary>
    public const int None = 0;

    /// <summary>
    /// With no convention named, the call uses the platform's default, which is what GL exports
    /// use.
    /// </summary>
    private static readonly delegate* unmanaged<int, void> s_depthFunc = (delegate* unmanaged<int, void>)Export("glDepthFunc");
    private static readonly delegate* unmanaged<int, uint, void> s_bindTexture = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<int, int, int, void> s_texParameter = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, float*, void> s_texParameterFloats = (delegate* unmanaged<int, int, float*, void>)Export("glTexParameterfv");
    private static readonly delegate* unmanaged<int, void> s_drawBuffer = (delegate* unmanaged<int, void>)Export("glDrawBuffer");
    private static readonly delegate* unmanaged<int, void> s_readBuffer = (delegate* unmanaged<int, void>)Export("glReadBuffer");
    private static readonly delegate* unmanaged<void> s_finish = (delegate* unmanaged<void>)Export("glFinish");


    /// <summary>
    /// True does not promise the border colour, draw buffer, read buffer or finish calls, whose
    /// pointers are not tested here.
    /// </summary>
    public static bool Available => s_depthFunc != null && s_texParameter != null && s_bindTexture != null;

    public static void DepthFunc(int func)
    {
        if (s_depthFunc != null) s_depthFunc(func);
    }

    public static void BindTexture(int target, uint texture)
    {
        if (s_bindTexture != null) s_bindTexture(target, texture);
    }

    public static void TexParameter(int target, int name, int value)
    {
        if (s_texParameter != null) s_texParameter(target, name, value);
    }

    public static void TexBorderColor(int target, float r, float g, float b, float a)
    {
        if (s_texParameterFloats == null) return;
        // GL takes the four floats by pointer and copies them during the call, so stack memory is
        // enough.
        float* color = stackalloc float[4] { r, g, b, a };
        s_texParameterFloats(target, TextureBorderColor, color);
    }

    public static void DrawBuffer(int mode)
    {
        if (s_drawBuffer != null) s_drawBuffer(mode);
    }

    public static void ReadBuffer(int mode)
    {
        if (s_readBuffer != null) s_readBuffer(mode);
    }

    /// <summary>Waits until every command so far has been carried out (for timing a pass).</summary>
    public static void Finish()
    {
        if (s_finish != null) s_finish();
    }

    /// <summary>
    /// Needs no current context, since it reads the library's export table.
    /// </summary>
    private static IntPtr Export(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        // A library that loads but lacks the name does not end the search. The handle stays
        // loaded, which keeps the returned address valid.
        foreach (string library in libraries)
            if (NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr export))
                return export;
        // Zero casts to the null pointer the wrappers test for.
        return IntPtr.Zero;
    }
}
