namespace Frostbeam.Engine.Core;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Where log lines go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. Sinks are process-wide; the console sink is there from the start.</summary>
public static class Debug
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = { new ConsoleLogSink() };

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock) s_sinks = sinks.ToArray();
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
        var sinks = s_sinks;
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
