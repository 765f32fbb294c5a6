/*
 * Checks how a run ends and what a release must carry: exit codes and the crash log, the display
 * check before a window opens, the forwarding by the crash test hook, the version text and the
 * licence notices. Program.Guarded is called with small delegates in place of the game, and the
 * display check gets a fake probe, so neither needs a real window or X server. The notices test
 * walks the program's assembly references instead of keeping a full list by hand.
 */
using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnErrorNothingCaught_EndsTheRunWithItsStackInTheLogFile()
    {
        string path = Path.Combine(_folder.Path, Program.LogFileName);
        var console = new StringWriter();
        int code;
        // The log is disposed before the file is read below, so that its text is written out and
        // the file is closed.
        using (var log = new ProgramLog(console, console))
        {
            log.OpenFile(path);
            // Guarded must catch the exception and return a code; if it let it through, the test
            // would end here.
            code = Program.Guarded(log, () => throw new InvalidOperationException("nobody caught this"));
        }

        Assert.Equal(Program.CrashExitCode, code);
        string text = File.ReadAllText(path);
        Assert.Contains("[error] Tidehold stopped on an unexpected error.", text);
        Assert.Contains("System.InvalidOperationException: nobody caught this", text);
        // The stack line starts with the full name of this class, because the throwing delegate is
        // written in it.
        Assert.Contains("at " + typeof(ProgramTests).FullName, text);
    }

    [Fact]
    public void ARunThatEnds_KeepsItsExitCode() =>
        Assert.Equal(Program.FolderInUseExitCode, Program.Guarded(new ProgramLog(TextWriter.Null, TextWriter.Null), () => Program.FolderInUseExitCode));

    [Theory]
    [InlineData(null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "wayland-0", null, "Wayland session without XWayland")]
    [InlineData(":0", "wayland-0", null, null)]
    [InlineData(":0", null, null, null)]
    [InlineData(":77", null, "no X server answers there", "the X display ':77' cannot be opened (no X server answers there)")]
    public void TheWindowNeedsAnXDisplay_AndSaysWhatIsMissing(string? display, string? wayland, string? xFailure, string? problem)
    {
        string? tried = null;
        // This probe stands in for opening the display. It notes the name it was given and returns
        // the reason for a failure, or null when the display opens.
        string? said = DisplayCheck.Problem(display, wayland, d =>
        {
            tried = d;
            return xFailure;
        });

        if (problem is null) Assert.Null(said);
        else Assert.Contains(problem, said);
        // The X display is only tried when DISPLAY names one.
        Assert.Equal(string.IsNullOrEmpty(display) ? null : display, tried);
    }

    [Fact]
    public void TheCrashTestHook_PassesEveryMemberOfItsSourceOn()
    {
        // The map pairs each interface member with the method that really runs. For a member that
        // falls back on a default body, that method is declared by the interface and not by
        // CrashTest, which the check below catches.
        System.Reflection.InterfaceMapping map = typeof(CrashTest).GetInterfaceMap(typeof(IFrameSource));
        // A member left to the interface's default would quietly do nothing instead of reaching the game.
        Assert.All(map.TargetMethods, m => Assert.Equal(typeof(CrashTest), m.DeclaringType));
    }

    [Fact]
    public void TheVersionNamesTheRelease() =>
        Assert.Matches(@"^\d+\.\d+\.\d+", Program.Version);
}

public class ReleaseNoticesTests
{
    /// <summary>Each library the program loads that is neither ours nor the runtime's must have its licence in the notices.</summary>
    [Fact]
    public void EveryThirdPartyAssemblyThatShipsIsInTheNotices()
    {
        string notices = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "THIRD-PARTY-NOTICES.txt"));
        // The folder of the core library marks what belongs to the runtime. Assemblies loaded from
        // there are neither listed nor followed.
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var seen = new HashSet<string>();
        var pending = new Stack<System.Reflection.Assembly>([typeof(Program).Assembly]);
        var thirdParty = new List<string>();
        while (pending.TryPop(out System.Reflection.Assembly? assembly))
        {
            foreach (System.Reflection.AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                // Each name is handled once, which also ends the walk when assemblies refer to
                // each other in a circle.
                if (!seen.Add(reference.Name!)) continue;
                System.Reflection.Assembly loaded = System.Reflection.Assembly.Load(reference);
                if (Path.GetDirectoryName(loaded.Location) == runtime) continue;
                // Own and third-party assemblies are both followed, so a library that is only
                // needed by another library is found too.
                pending.Push(loaded);
                if (!reference.Name!.StartsWith("Tidehold.", StringComparison.Ordinal)) thirdParty.Add(reference.Name);
            }
        }

        // Guards against a walk that finds too little: with an empty list the check below would
        // pass without testing anything.
        Assert.Superset(new HashSet<string> { "Jitter2", "Raylib-cs", "SDL3-CS" }, thirdParty.ToHashSet());
        Assert.All(thirdParty, name => Assert.Contains(name, notices, StringComparison.Ordinal));
    }
}
