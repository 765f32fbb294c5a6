using System.Runtime.InteropServices;
using System.Text;

namespace Tidehold.Platform;

/// <summary>
/// The few POSIX file calls .NET does not offer: opening without blocking (a pipe at a save file's
/// place would otherwise hang the open forever), a shared advisory lock on a file being read, and
/// flushing a folder so a rename survives a power cut. Linux, macOS and FreeBSD; elsewhere
/// <see cref="Supported"/> is false and callers use plain .NET file access.
/// </summary>
internal static class UnixFiles
{
    private const int LockShared = 1;
    private const int LockNonBlocking = 4;

    // open(2) flags differ between the kernels; the values of the rest agree.
    private static readonly (int NonBlock, int NoCtty, int CloseOnExec, int WouldBlock) s_flags =
        OperatingSystem.IsLinux() ? (0x800, 0x100, 0x80000, 11)
        : OperatingSystem.IsMacOS() ? (0x4, 0x20000, 0x1000000, 35)
        : OperatingSystem.IsFreeBSD() ? (0x4, 0x8000, 0x100000, 35)
        : (0, 0, 0, 0);

    public const int NoSuchFile = 2;
    public const int NotADirectory = 20;
    public const int AccessDenied = 13;
    public const int NotPermitted = 1;
    public const int NoDevice = 6;
    public const int Interrupted = 4;

    public static bool Supported { get; } = s_flags.NonBlock != 0 && CanCallLibc();

    /// <summary>The errno value of EWOULDBLOCK on this kernel.</summary>
    public static int WouldBlock => s_flags.WouldBlock;

    /// <summary>Opens for reading without waiting for a writer; a file descriptor, or -1 with <paramref name="errno"/>.</summary>
    public static int OpenForReading(string path, out int errno)
    {
        int flags = s_flags.NonBlock | s_flags.NoCtty | s_flags.CloseOnExec;
        int fd;
        do
        {
            fd = Native.open(Terminated(path), flags);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        }
        while (fd < 0 && errno == Interrupted);

        return fd;
    }

    /// <summary>Takes a shared lock without waiting; false with <paramref name="errno"/> when someone holds it exclusively.</summary>
    public static bool TryLockShared(int fd, out int errno)
    {
        bool locked = Native.flock(fd, LockShared | LockNonBlocking) == 0;
        errno = locked ? 0 : Marshal.GetLastPInvokeError();
        return locked;
    }

    /// <summary>Flushes a folder's entries (a rename into it) to the disk; false when that could not be done.</summary>
    public static bool FlushFolder(string folder)
    {
        int fd = OpenForReading(folder, out _);
        if (fd < 0)
        {
            return false;
        }

        bool flushed = Native.fsync(fd) == 0;
        _ = Native.close(fd);
        return flushed;
    }

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    // A C library under another name (musl, say) leaves these calls unresolved: plain .NET file access then.
    private static bool CanCallLibc()
    {
        try
        {
            _ = Native.close(-1);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static byte[] Terminated(string path)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
