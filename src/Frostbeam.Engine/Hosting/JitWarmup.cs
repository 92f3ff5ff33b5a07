using System.Reflection;
using System.Runtime.CompilerServices;
using Frostbeam.Engine.Scenes;
using Frostbeam.Engine.Scenes.Loading;

namespace Frostbeam.Engine.Hosting;

/// <summary>
/// Compiles the game's code ahead of its first use, on a background thread while the splash shows, so the first
/// shatter, contact or dialog of a run costs what later ones cost instead of waiting on the just-in-time compiler.
/// Also builds the compiled accessors instantiation copies components with. Nothing here runs game code.
/// </summary>
public static class JitWarmup
{
    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; the task ends when all are done.</summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, CancellationToken cancel = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Run(assemblies, cancel);
                done.TrySetResult();
            }
            catch (Exception e) { done.TrySetException(e); }
        })
        {
            IsBackground = true,
            Name = "jit warm-up",
            // The frame loop must never wait for this thread.
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Compiles on the calling thread; how many methods were prepared.</summary>
    public static int Run(IReadOnlyList<Assembly> assemblies, CancellationToken cancel = default)
    {
        int prepared = 0;
        var components = new List<Type>();
        foreach (var asm in assemblies)
            foreach (var type in TypesOf(asm))
            {
                if (cancel.IsCancellationRequested) return prepared;
                if (type.ContainsGenericParameters) continue;
                if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract) components.Add(type);
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (Prepare(m)) prepared++;
                foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (Prepare(c)) prepared++;
            }
        foreach (var type in components)
        {
            if (cancel.IsCancellationRequested) break;
            ObjectCloner.Prepare(type);
        }
        return prepared;
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        // Native entry points load their libraries when prepared: those stay for their first call.
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception) { return false; } // a method the runtime will not compile ahead is compiled when called, as before
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
