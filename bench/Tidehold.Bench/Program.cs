using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Tidehold.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--frames")
        {
            Frames(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// <c>--frames Bench [parameter or -] [seconds]</c>: one benchmark's frame in a plain loop in this process, for a
    /// profiler to attach to or a quick look while working: after the set-up's warm-up it runs frames for the
    /// given seconds (10 by default) and prints, per second, the median frame and the bytes allocated per frame.
    /// </summary>
    private static void Frames(string[] args)
    {
        var type = typeof(Program).Assembly.GetTypes().FirstOrDefault(t => t.Name == (args.Length > 1 ? args[1] : ""))
            ?? throw new ArgumentException("usage: --frames Bench [parameter or -] [seconds]");
        var bench = Activator.CreateInstance(type)!;
        if (args.Length > 2 && args[2] != "-")
        {
            var param = type.GetProperties().First(p => p.GetCustomAttribute<ParamsAttribute>() is not null);
            param.SetValue(bench, int.Parse(args[2]));
        }
        double seconds = args.Length > 3 ? double.Parse(args[3]) : 10;
        var methods = type.GetMethods();
        var frame = methods.First(m => m.Name == "Frame");
        var setup = methods.First(m => m.GetCustomAttribute<GlobalSetupAttribute>() is { } a && (a.Targets.Length == 0 || a.Targets.Contains("Frame")));
        setup.Invoke(bench, null);
        var run = frame.CreateDelegate<Action>(bench);
        using var allocations = new AllocationSampler();
        // Sized for the fastest frame, so the loop's own bookkeeping allocates nothing while it counts.
        var times = new double[1_000_000];
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            int count = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long second = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(second).TotalMilliseconds < 1000 && count < times.Length)
            {
                long start = Stopwatch.GetTimestamp();
                run();
                times[count++] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Array.Sort(times, 0, count);
            Console.WriteLine($"{times[count / 2],9:0.0} us median  {times[count * 99 / 100],9:0.0} us p99  {bytes / (double)count,8:0.0} B/frame  ({count} frames)");
        }
        allocations.Print();
        foreach (var cleanup in methods.Where(m => m.GetCustomAttribute<GlobalCleanupAttribute>() is not null)) cleanup.Invoke(bench, null);
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB) counted by type while the loop runs: which
/// types make the bytes of a frame.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = [];
    private bool _on;

    public AllocationSampler() => _on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks: the GC keyword at verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int name = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (name < 0) return;
        string type = e.Payload[name] as string ?? "?";
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount]) : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + bytes;
    }

    public void Print()
    {
        _on = false;
        lock (_bytes)
        {
            long total = _bytes.Values.Sum();
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(25))
                Console.WriteLine($"{bytes * 100.0 / Math.Max(1, total),5:0.0} %  {type}");
        }
    }
}
