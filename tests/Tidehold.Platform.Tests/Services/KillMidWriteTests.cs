using System.Diagnostics;
using Xunit.Abstractions;

namespace Tidehold.Platform.Tests.Services;

/// <summary>
/// A program saving in a loop is killed at random instants, again and again, on one data folder. After
/// every kill the next start must load a whole save: the last one the program reported, or the one it
/// was writing when it died. Real processes and real kills, so this takes a few seconds.
/// </summary>
public sealed class KillMidWriteTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 30;

    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void KilledAtAnyInstant_TheNextLoadHasTheLastOrTheNextCompleteSave()
    {
        var random = new Random(20261224);
        string file = Path.Combine(_folder.Path, FileSaveStore.DefaultFileName);
        int diedMidWrite = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int reported = KillWhileSaving(random);

            if (Directory.GetFiles(_folder.Path, FileSaveStore.DefaultFileName + ".*.tmp").Length > 0) diedMidWrite++;
            var log = new RecordingLog();
            using (var store = new FileSaveStore(_folder, log))
            {
                int n = store.GetInt("n", -1);
                Assert.True(n == reported || n == reported + 1, $"kill {kill}: reported save {reported}, loaded save {n}");
                Assert.Equal(n % 2 == 1, store.GetBool("odd", n % 2 == 0));
                List<int> check = store.GetIntList("check", []);
                Assert.Equal(Tidehold.SaveWriter.Program.ListItems, check.Count);
                Assert.All(check, item => Assert.Equal(n, item));
                Assert.Empty(log.Lines);
            }

            Assert.Empty(Directory.GetFiles(_folder.Path, FileSaveStore.DefaultFileName + ".*.tmp"));
            Assert.True(File.Exists(file));
        }

        output.WriteLine($"{diedMidWrite} of {Kills} kills left a write unfinished.");
    }

    /// <summary>Starts the writer, lets it report a few saves, kills it somewhere in the next, and returns the last save it reported.</summary>
    private int KillWhileSaving(Random random)
    {
        using var writer = new Process { StartInfo = WriterStart() };
        writer.Start();
        int wanted = random.Next(1, 6);
        int reported = 0;
        for (int seen = 0; seen < wanted; seen++)
        {
            string? line = writer.StandardOutput.ReadLine();
            if (line is null) Assert.Fail("the writer stopped: " + writer.StandardError.ReadToEnd());
            reported = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }

        // A random moment inside the following saves, without sleeping.
        Thread.SpinWait(random.Next(0, 400_000));
        writer.Kill();
        writer.WaitForExit();

        // Saves finished after the last line read are still in the pipe.
        foreach (string line in writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            reported = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }

        return reported;
    }

    private ProcessStartInfo WriterStart()
    {
        string dll = typeof(Tidehold.SaveWriter.Program).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
            : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Killed, the runtime would leave its debugger and diagnostics pipes in the temp folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(_folder.Path);
        return start;
    }
}
