using System.Runtime.InteropServices;

namespace Tidehold.Desktop.Host;

/// <summary>
/// Whether the window can open. On Linux and the BSDs the bundled GLFW speaks X11 only: without an X
/// server it fails to start and raylib then crashes (a segmentation fault, exit 139) instead of reporting
/// it. A Wayland session needs XWayland, which provides DISPLAY. So before the window opens the X display
/// is opened once and closed again, and a failure is told in plain words.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise what to tell the player.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), CanOpenX)
            : null;

    /// <summary>The decision for an X11-only window, given the environment and a way to try the X display.</summary>
    public static string? Problem(string? display, string? waylandDisplay, Func<string, string?> tryX)
    {
        ArgumentNullException.ThrowIfNull(tryX);
        const string Hint = "Start it from a desktop session, or under xvfb-run for automated runs.";
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " + Hint
                : "this is a Wayland session without XWayland (WAYLAND_DISPLAY is set, DISPLAY is not). " +
                  "Tidehold's window needs an X server: enable XWayland in the desktop's settings, or start it under xvfb-run.";
        }

        return tryX(display) is string failure ? $"no display: the X display '{display}' cannot be opened ({failure}). " + Hint : null;
    }

    /// <summary>Null when the X display opens; otherwise why not.</summary>
    private static string? CanOpenX(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return "no X server answers there";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library libX11.so.6 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11.so.6 has no XOpenDisplay";
        }
    }

    // Null: the display named by DISPLAY, as GLFW opens it.
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
