using System.Runtime.InteropServices;
using System.Text;

namespace Tidehold.Game.Tests.core;

/// <summary>A named pipe at a save file's place, which .NET cannot make.</summary>
internal static class TestFifo
{
    /// <summary>0 on success, else the errno.</summary>
    public static int Make(string path)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(path + "\0");
        return mkfifo(bytes, 0b110_100_100) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(byte[] path, uint mode);
}
