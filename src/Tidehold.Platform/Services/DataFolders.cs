namespace Tidehold.Platform;

/// <summary>A data folder at a path chosen by the caller, created on first use; kept afterwards.</summary>
public class FixedDataFolder : IDataFolder
{
    private readonly string _path;
    private bool _created;

    /// <param name="path">Used as given; relative paths resolve against the working folder.</param>
    public FixedDataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _path = System.IO.Path.GetFullPath(path);
    }

    public string Path
    {
        get
        {
            if (!_created)
            {
                _created = DataFolderCreation.TryCreate(_path);
            }

            return _path;
        }
    }
}

/// <summary>
/// The player's own folder: LocalApplicationData/Tidehold (on Linux ~/.local/share/Tidehold), or a
/// folder given on the command line. Created the first time its path is asked for.
/// </summary>
public sealed class UserDataFolder : FixedDataFolder
{
    public const string FolderName = "Tidehold";

    public UserDataFolder()
        : base(DefaultPath())
    {
    }

    /// <param name="path">Used as given (for the desktop's --data-dir).</param>
    public UserDataFolder(string path)
        : base(path)
    {
    }

    internal static string DefaultPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

        // No home folder (a bare service account): keep the files beside the program instead.
        if (string.IsNullOrEmpty(root))
        {
            root = AppContext.BaseDirectory;
        }

        return System.IO.Path.Combine(root, FolderName);
    }
}

/// <summary>
/// A fresh, uniquely named folder under the system temp folder, for tests. Nothing touches the disk
/// until <see cref="Path"/> is first read, so headless runs that never save create nothing.
/// <see cref="Dispose"/> deletes the folder and everything in it.
/// </summary>
public sealed class TempDataFolder : IDataFolder, IDisposable
{
    private readonly string _path = System.IO.Path.Combine(
        System.IO.Path.GetTempPath(), "tidehold-tests", Guid.NewGuid().ToString("N"));

    private bool _created;

    public string Path
    {
        get
        {
            if (!_created)
            {
                _created = DataFolderCreation.TryCreate(_path);
            }

            return _path;
        }
    }

    /// <summary>Whether the folder has been made on disk.</summary>
    public bool Exists => Directory.Exists(_path);

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_path))
            {
                Directory.Delete(_path, recursive: true);
            }
        }
        catch (Exception ex) when (FileSaveStore.IsIoFailure(ex))
        {
            // The system cleans its temp folder; a test must not fail on tidying up.
        }
    }
}

internal static class DataFolderCreation
{
    /// <summary>
    /// Makes the folder if it is missing. A folder that cannot be made is not reported here: the
    /// file operation that needed it fails next and logs the path with the reason.
    /// </summary>
    public static bool TryCreate(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception ex) when (FileSaveStore.IsIoFailure(ex))
        {
            return false;
        }
    }
}
