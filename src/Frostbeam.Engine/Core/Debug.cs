namespace Frostbeam.Engine.Core;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Where log lines go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. A line goes to the process's sinks (the console from the start; the program's entry
/// point may replace them) and to the sinks of the current world (a run's log file, a test's capture).
/// </summary>
public static class Debug
{
    private sealed class Sinks
    {
        public ILogSink[] list = Array.Empty<ILogSink>();
        public bool ownLinesOnly;
    }

    private static readonly object s_lock = new();
    private static ILogSink[] s_processSinks = { new ConsoleLogSink() };
    private static readonly WorldLocal<Sinks> s_world = new(static () => new Sinks());

    /// <summary>Adds a sink to the current world; it hears that world's lines only.</summary>
    public static void AddSink(ILogSink sink)
    {
        var w = s_world.Value;
        lock (s_lock) w.list = w.list.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        var w = s_world.Value;
        lock (s_lock) w.list = w.list.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>
    /// The current world's lines go to its own sinks only, never to the process's: a hidden world (the warm-up)
    /// says nothing on the console or in the run's log.
    /// </summary>
    public static void KeepLinesInWorld() => s_world.Value.ownLinesOnly = true;

    /// <summary>Replaces the process's sinks (the program's entry point and benchmarks): they hear every world.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock) s_processSinks = sinks.ToArray();
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e, EngineObject? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : $"{e.GetType().Name} in {context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        // No control byte reaches a log, whoever wrote the message.
        message = LogText.Clean(message);
        // A line from a flow with no world (a bare worker thread) makes none.
        var own = EngineRuntime.CurrentIfAny is { } world ? s_world.Peek(world) : null;
        if (own is not { ownLinesOnly: true }) Send(s_processSinks, level, message);
        if (own is not null) Send(own.list, level, message);
    }

    private static void Send(ILogSink[] sinks, LogLevel level, string message)
    {
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>Every level to standard error, so standard output stays free for machine-read results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static bool Quiet { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (Quiet) return;
        Console.Error.WriteLine(level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        });
    }
}
