using System.ComponentModel;
using System.Diagnostics;

namespace Frostbeam;

/// <summary>
/// The long headless runs (the sweep, the level checker, a sweep of generated levels) play many short levels in
/// one process. The runtime waits for a quiet spell of 100 ms before it counts calls, and a level loading every
/// second keeps that spell from coming, so most of each level would run unoptimised code. The window must not
/// count at once: counting and the optimising compiles it starts compete with the first frame for the cores. The
/// run configuration keeps the runtime's wait, and these runs start themselves again once with it set to 0.
/// </summary>
public static class TieringRelaunch
{
    public const string Variable = "DOTNET_TC_CallCountingDelayMs";

    /// <summary>Whether this run should start again with counting at once (never twice, never against the user's own setting).</summary>
    public static bool Wanted(CommandLine options, Func<string, string?> environment) =>
        (options.Sweep || (options.Check && !options.FormatScenes) || options.GenerateSweep is not null) && environment(Variable) is null;

    /// <summary>
    /// The program and arguments that start this run again: the executable itself, or the `dotnet` host with
    /// the game's dll in front of the arguments when that is how it was started.
    /// </summary>
    public static (string file, IReadOnlyList<string> arguments) Command(string processPath, string entryAssembly, IReadOnlyList<string> args)
    {
        var list = new List<string>(args.Count + 1);
        if (string.Equals(Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase)) list.Add(entryAssembly);
        list.AddRange(args);
        return (processPath, list);
    }

    /// <summary>
    /// Runs the same command in a child that shares this one's console, and returns its exit code; null when the
    /// child could not be started (the run then goes on in this process, as it would have).
    /// </summary>
    public static int? Run(IReadOnlyList<string> args)
    {
        string? processPath = Environment.ProcessPath;
        if (processPath is null) return null;
        var (file, arguments) = Command(processPath, typeof(TieringRelaunch).Assembly.Location, args);
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment[Variable] = "0";
        // Ctrl+C reaches the child too (same console): this one waits for it to end rather than leave it behind.
        Console.CancelKeyPress += (_, e) => e.Cancel = true;
        try
        {
            using var child = Process.Start(psi);
            if (child is null) return null;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
