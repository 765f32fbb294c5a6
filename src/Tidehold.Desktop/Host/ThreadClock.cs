using System.Runtime.InteropServices;

namespace Tidehold.Desktop.Host;

/// <summary>Processor time of the calling thread, where the system gives it (Linux and other POSIX systems).
/// The main thread's share of a frame is the part no renderer thread can take over.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time this thread has used, or null where that is not known.</summary>
    public static double? Milliseconds()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
