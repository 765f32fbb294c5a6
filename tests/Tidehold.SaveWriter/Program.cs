using Tidehold.Platform;

namespace Tidehold.SaveWriter;

/// <summary>
/// Saves progress in a loop until it is killed, printing the number of each save once its flush has
/// returned. Every value of save n is derived from n, so a reader can tell a whole save from a torn one.
/// </summary>
public static class Program
{
    /// <summary>Items in the check list: enough that a write takes a while, so kills land inside it.</summary>
    public const int ListItems = 2000;

    public const int FolderInUseExitCode = 75;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tidehold.SaveWriter DATA_FOLDER");
            return 64;
        }

        var log = new ProgramLog(TextWriter.Null, Console.Error);
        using var store = new FileSaveStore(new FixedDataFolder(args[0]), log);
        if (store.FolderInUse)
        {
            return FolderInUseExitCode;
        }

        int n = store.GetInt("n", 0);
        var list = new int[ListItems];
        while (true)
        {
            n++;
            Array.Fill(list, n);
            store.SetInt("n", n);
            store.SetBool("odd", n % 2 == 1);
            store.SetIntList("check", list);
            store.Flush();
            if (store.LastSaveProblem is string problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }

            Console.Out.WriteLine(n);
        }
    }
}
