namespace Tidehold.Platform;

public enum DataFolderLockState
{
    /// <summary>This program has the folder to itself until the lock is disposed.</summary>
    Held,
    /// <summary>Another program (another copy of the game) holds the folder.</summary>
    InUse,
    /// <summary>No lock could be made there (a read-only or missing folder); nobody can be kept out.</summary>
    Unavailable,
    /// <summary>Given back by <see cref="DataFolderLock.Dispose"/>.</summary>
    Released,
}

/// <summary>
/// One program per data folder: an exclusive lock on <see cref="FileName"/> inside it, held open for
/// as long as the program keeps the folder. The system drops the lock when the program ends in any
/// way, so a crash leaves nothing to clean up. The file itself is never removed: removing it while
/// another program waits to open it would let two programs hold locks on two different files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tidehold.lock";

    private FileStream? _file;

    private DataFolderLock(string folderPath, FileStream? file, DataFolderLockState state, string problem)
    {
        FolderPath = folderPath;
        _file = file;
        State = state;
        Problem = problem;
    }

    public string FolderPath { get; }

    public DataFolderLockState State { get; private set; }

    public bool IsHeld => State == DataFolderLockState.Held;

    /// <summary>Why the lock is not held (empty while it is).</summary>
    public string Problem { get; }

    /// <summary>Takes the lock on <paramref name="folder"/> without waiting. Never throws on I/O trouble.</summary>
    public static DataFolderLock Acquire(IDataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string folderPath = folder.Path;
        if (folder.Problem is { } problem)
        {
            return new DataFolderLock(folderPath, null, DataFolderLockState.Unavailable, problem);
        }

        string path = System.IO.Path.Combine(folderPath, FileName);
        try
        {
            return new DataFolderLock(folderPath, Open(path), DataFolderLockState.Held, "");
        }
        catch (IOException ex) when (DurableFile.IsSharingViolation(ex))
        {
            return new DataFolderLock(folderPath, null, DataFolderLockState.InUse, "another copy of the game is using this data folder");
        }
        catch (Exception ex) when (DurableFile.IsIoFailure(ex))
        {
            return new DataFolderLock(folderPath, null, DataFolderLockState.Unavailable, DurableFile.Describe(ex));
        }
    }

    /// <summary>Whether this lock is the one held on <paramref name="folder"/>.</summary>
    public bool Covers(IDataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return IsHeld && string.Equals(System.IO.Path.GetFullPath(folder.Path), System.IO.Path.GetFullPath(FolderPath), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (_file is null)
        {
            return;
        }

        _file.Dispose();
        _file = null;
        State = DataFolderLockState.Released;
    }

    // FileShare.None is a share mode on Windows and an exclusive flock elsewhere; both refuse a second holder.
    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file that is read-only for us still locks.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }
}
