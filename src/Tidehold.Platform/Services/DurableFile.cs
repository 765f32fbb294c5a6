using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Tidehold.Platform;

/// <summary>What became of reading a file with <see cref="DurableFile.Read(string, int)"/>.</summary>
public enum FileReadStatus
{
    /// <summary>The whole file is in <see cref="FileRead.Bytes"/>.</summary>
    Read,
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A regular file longer than the limit; none of it was read.</summary>
    TooLarge,
    /// <summary>Locked or in use by another program.</summary>
    InUse,
    NoPermission,
    /// <summary>A folder, a pipe, a device or a socket.</summary>
    NotAFile,
    /// <summary>Any other I/O failure.</summary>
    Failed,
}

/// <summary>A file's bytes, or why there are none; <see cref="Problem"/> is a short reason a player can read.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Problem)
{
    /// <summary>The file may well hold good content that could not be got at: it must not be replaced or moved.</summary>
    public bool IsIoFailure => Status is FileReadStatus.InUse or FileReadStatus.NoPermission
        or FileReadStatus.NotAFile or FileReadStatus.Failed;
}

/// <summary>
/// File access for saved progress. Reads open only regular files, never wait on a pipe, stop at a
/// size limit and retry briefly when the file is in use. Writes go to a uniquely named temporary
/// file beside the target, flushed to the disk and renamed over it, and then the folder itself is
/// flushed where the platform can, so a crash or power cut leaves the old or the new file whole.
/// </summary>
public static class DurableFile
{
    /// <summary>Attempts after the first when a file is in use or refused (a backup tool holding it).</summary>
    internal const int ReadRetries = 5;
    internal const int RetryMilliseconds = 100;

    private const string TempSuffix = ".tmp";

    /// <summary>Reads the whole of a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static FileRead Read(string path, int maxBytes) => Read(path, maxBytes, Thread.Sleep);

    /// <param name="wait">Called with milliseconds between attempts (tests pass one that returns at once).</param>
    internal static FileRead Read(string path, int maxBytes, Action<int> wait)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(wait);
        for (int attempt = 0; ; attempt++)
        {
            FileRead read = ReadOnce(path, maxBytes);
            bool mayPass = read.Status is FileReadStatus.InUse or FileReadStatus.NoPermission or FileReadStatus.Failed;
            if (!mayPass || attempt >= ReadRetries)
            {
                return read;
            }

            wait(RetryMilliseconds);
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> through a temporary file. On
    /// failure the temporary file is removed, the old file is left as it was and the exception goes
    /// to the caller.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, OpenTemp);

    /// <param name="openTemp">Opens the temporary file (tests pass a stream that fails part-way).</param>
    internal static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream> openTemp)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(openTemp);
        string temp = TempPathFor(path);
        try
        {
            using (Stream stream = openTemp(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FlushFolderOf(path);
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind when they died
    /// with their program. Only safe while no one else can be writing (the data folder is locked).
    /// </summary>
    /// <returns>How many were removed.</returns>
    public static int RemoveStaleTemps(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        string name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(folder) || name.Length == 0)
        {
            return 0;
        }

        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, name + ".*" + TempSuffix))
            {
                if (IsTempOf(Path.GetFileName(file), name) && TryDelete(file))
                {
                    removed++;
                }
            }

            // Writers before unique names used this one.
            string legacy = path + TempSuffix;
            if (File.Exists(legacy) && TryDelete(legacy))
            {
                removed++;
            }
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // An unreadable folder: the writes that follow will say what is wrong with it.
        }

        return removed;
    }

    /// <summary>
    /// Renames <paramref name="path"/> to a free name <c>&lt;path&gt;.&lt;tag&gt;-&lt;UTC time&gt;</c> beside it
    /// and returns that name. Throws when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path, string tag)
    {
        string backup = FreeBackupPath(path, tag);
        File.Move(path, backup);
        FlushFolderOf(path);
        return backup;
    }

    /// <summary>Writes <paramref name="bytes"/> (what <paramref name="path"/> held) to a free name beside it and returns that name.</summary>
    public static string KeepCopy(string path, ReadOnlySpan<byte> bytes, string tag)
    {
        string backup = FreeBackupPath(path, tag);
        Write(backup, bytes);
        return backup;
    }

    /// <summary>Flushes the folder's entries to the disk; false where the platform has no way to.</summary>
    public static bool FlushFolder(string folder) => UnixFiles.Supported && UnixFiles.FlushFolder(folder);

    /// <summary>The failures file operations raise for reasons outside the program (disk, permissions, paths).</summary>
    public static bool IsIoFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;

    /// <summary>A short reason for a failed file operation, for the log and the player.</summary>
    public static string Describe(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "the data folder is missing",
        IOException io when IsSharingViolation(io) => "the file is in use by another program",
        IOException io when io.HResult == DiskFull => "the disk is full",
        IOException io when io.HResult == ReadOnlyFileSystem => "the data folder is read-only",
        _ => ex.Message,
    };

    /// <summary>Another process holds the file (a share mode on Windows, an advisory lock elsewhere).</summary>
    public static bool IsSharingViolation(IOException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ex.GetType() != typeof(IOException))
        {
            return false;
        }

        if (OperatingSystem.IsWindows())
        {
            int code = ex.HResult & 0xFFFF;
            return code is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        }

        // On Unix .NET reports a held lock as EWOULDBLOCK.
        return UnixFiles.Supported && ex.HResult == UnixFiles.WouldBlock;
    }

    // errno values that are the same on Linux, macOS and FreeBSD.
    private const int DiskFull = 28;
    private const int ReadOnlyFileSystem = 30;

    private static FileRead ReadOnce(string path, int maxBytes) =>
        UnixFiles.Supported ? ReadUnix(path, maxBytes) : ReadPortable(path, maxBytes);

    private static FileRead ReadUnix(string path, int maxBytes)
    {
        string name = Path.GetFileName(path);
        int fd = UnixFiles.OpenForReading(path, out int errno);
        if (fd < 0)
        {
            return errno switch
            {
                UnixFiles.NoSuchFile or UnixFiles.NotADirectory => Missing(),
                UnixFiles.AccessDenied or UnixFiles.NotPermitted => Failure(FileReadStatus.NoPermission, "permission denied"),
                // What open(2) says of a socket.
                UnixFiles.NoDevice => Failure(FileReadStatus.NotAFile, $"{name} is not a regular file"),
                _ => Failure(FileReadStatus.Failed, UnixFiles.Describe(errno)),
            };
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0)
            {
                return Failure(FileReadStatus.NotAFile, $"{name} is a folder");
            }

            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // Pipes, terminals and sockets cannot seek; regular files can.
            if (!stream.CanSeek)
            {
                return Failure(FileReadStatus.NotAFile, $"{name} is not a regular file");
            }

            if (!UnixFiles.TryLockShared(fd, out errno) && errno == UnixFiles.WouldBlock)
            {
                return Failure(FileReadStatus.InUse, "the file is in use by another program");
            }

            return ReadBounded(stream, maxBytes);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            return Failure(FileReadStatus.Failed, Describe(ex));
        }
    }

    private static FileRead ReadPortable(string path, int maxBytes)
    {
        string name = Path.GetFileName(path);
        try
        {
            if (Directory.Exists(path))
            {
                return Failure(FileReadStatus.NotAFile, $"{name} is a folder");
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if ((File.GetAttributes(stream.SafeFileHandle) & (FileAttributes.Directory | FileAttributes.Device)) != 0 || !stream.CanSeek)
            {
                return Failure(FileReadStatus.NotAFile, $"{name} is not a regular file");
            }

            return ReadBounded(stream, maxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Missing();
        }
        catch (UnauthorizedAccessException)
        {
            return Failure(FileReadStatus.NoPermission, "permission denied");
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            return Failure(FileReadStatus.InUse, "the file is in use by another program");
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            return Failure(FileReadStatus.Failed, Describe(ex));
        }
    }

    private static FileRead ReadBounded(FileStream stream, int maxBytes)
    {
        long length = stream.Length;
        if (length > maxBytes)
        {
            return Failure(FileReadStatus.TooLarge, $"it is larger than {maxBytes} bytes");
        }

        // One byte more than the file claims, to see it end; a file that grows meanwhile is still cut at the limit.
        byte[] buffer = new byte[length + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    return Failure(FileReadStatus.TooLarge, $"it is larger than {maxBytes} bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }

            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        Array.Resize(ref buffer, total);
        return new FileRead(FileReadStatus.Read, buffer, "");
    }

    private static FileRead Missing() => new(FileReadStatus.Missing, [], "");

    private static FileRead Failure(FileReadStatus status, string problem) => new(status, [], problem);

    // The bytes go in one write, so the stream needs no buffer of its own.
    private static Stream OpenTemp(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    // <name>.<process>-<random>.tmp: two programs, or two writes of one, never share a temporary file.
    private static string TempPathFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}{TempSuffix}");

    private static bool IsTempOf(string file, string name)
    {
        // name + "." + digits + "-" + hex + ".tmp"
        ReadOnlySpan<char> middle = file.AsSpan(name.Length + 1, file.Length - name.Length - 1 - TempSuffix.Length);
        int dash = middle.IndexOf('-');
        return dash > 0
            && int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out _)
            && int.TryParse(middle[(dash + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
    }

    private static string FreeBackupPath(string path, string tag)
    {
#pragma warning disable RS0030 // a backup file's name, not game state
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string backup = $"{path}.{tag}-{stamp}";
        for (int n = 1; File.Exists(backup) || Directory.Exists(backup); n++)
        {
            backup = string.Create(CultureInfo.InvariantCulture, $"{path}.{tag}-{stamp}-{n}");
        }

        return backup;
    }

    private static void FlushFolderOf(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            FlushFolder(folder);
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // A leftover temporary file is harmless: the next start of the game removes it.
            return false;
        }
    }
}
