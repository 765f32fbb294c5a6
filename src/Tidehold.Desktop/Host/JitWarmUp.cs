using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidehold.Desktop.Host;

/// <summary>
/// Compiles the game's code on a background thread while the splash screen shows, so building the base
/// does not stop to compile each method the first time it runs (most of the hitch when the base first
/// loads). Compiling runs no game code: nothing is called and no static state is touched. A release
/// build published ReadyToRun has most of this done ahead of time already.
/// </summary>
public static class JitWarmUp
{
    private static readonly Lock s_lock = new();
    private static Thread? s_thread;

    /// <summary>Runs <paramref name="first"/> (data the next scene will want, made ahead), then compiles the
    /// assemblies holding these types, in their order, and the copies of their components; returns the thread
    /// (already running). Once a process: a later call returns the first one's thread.</summary>
    public static Thread Start(Action? first, params Type[] anchors)
    {
        lock (s_lock)
        {
            if (s_thread is not null) return s_thread;
            s_thread = Run(first, anchors);
            return s_thread;
        }
    }

    private static Thread Run(Action? first, Type[] anchors)
    {
        var assemblies = new List<Assembly>();
        foreach (var t in anchors)
            if (!assemblies.Contains(t.Assembly)) assemblies.Add(t.Assembly);
        var thread = new Thread(() =>
        {
            first?.Invoke();
            Compile(assemblies);
            foreach (var assembly in assemblies) Tidehold.Platform.Engine.PrepareCopies(assembly);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "JIT warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Prepares every concrete, non-generic method and constructor; returns how many were compiled.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        int count = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(t => t is not null).Cast<Type>()];
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) count++;
                foreach (var ctor in type.GetConstructors(all))
                    if (Prepare(ctor)) count++;
            }
        }
        return count;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or NotSupportedException or MissingMethodException)
        {
            return false;
        }
    }
}
