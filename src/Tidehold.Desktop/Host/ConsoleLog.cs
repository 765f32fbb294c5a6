using Tidehold.Platform;

namespace Tidehold.Desktop.Host;

/// <summary>The program's log: info and warnings to standard output, errors to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Out.WriteLine(message);

    public void Warning(string message) => Console.Out.WriteLine("Warning: " + message);

    public void Error(string message) => Console.Error.WriteLine("Error: " + message);
}
