namespace Tidehold.Platform;

/// <summary>A data folder at a path chosen by the caller, created on first use; kept afterwards.</summary>
public class FixedDataFolder : IDataFolder
{
    private readonly string _path;
    private bool _created;
    private string? _problem;

    /// <param name="path">Used as given; relative paths resolve against the working folder.</param>
    public FixedDataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The folder's full path, without making it (for a run that only reads).</summary>
    public string Location => _path;

    public string Path
    {
        get
        {
            if (!_created)
            {
                _problem = DataFolderCreation.TryCreate(_path);
                _created = _problem is null;
            }

            return _path;
        }
    }

    public string? Problem
    {
        get
        {
            _ = Path;
            return _problem;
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
                _created = DataFolderCreation.TryCreate(_path) is null;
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
    /// Makes the folder if it is missing (and the folders above it), flushing the folder each new one was made in,
    /// so a power cut soon after cannot take the new folder, and the first save in it, away. Returns why the
    /// folder cannot be had (a file at its place or above it, or the reason it could not be made), or null once
    /// it is there.
    /// </summary>
    public static string? TryCreate(string path) => TryCreate(path, DurableFile.FlushFolder);

    /// <param name="flushFolder">Flushes one folder's entries to the disk (tests record the calls).</param>
    internal static string? TryCreate(string path, Func<string, bool> flushFolder)
    {
        var missing = new List<string>();
        try
        {
            for (string? p = path; !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = System.IO.Path.GetDirectoryName(p))
            {
                if (File.Exists(p))
                {
                    return p == path ? $"{path} is not a folder" : $"{path} cannot be made: {p} is not a folder";
                }

                missing.Add(p);
            }

            if (missing.Count == 0)
            {
                return null;
            }

            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (DurableFile.IsIoFailure(ex))
        {
            return $"{path} cannot be made ({DurableFile.Describe(ex)})";
        }

        // Outermost first: each new folder's entry lies in the one above it.
        for (int i = missing.Count - 1; i >= 0; i--)
        {
            string? above = System.IO.Path.GetDirectoryName(missing[i]);
            if (!string.IsNullOrEmpty(above))
            {
                flushFolder(above);
            }
        }

        return null;
    }
}
