using System.Diagnostics;

namespace Frostbeam.Tests;

/// <summary>What one run of the executable left behind.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Runs the built executable as "dotnet frostbeam.dll" in a child process: exit codes, the display check and
/// process-wide state (the world, the data directory) are only honest in a process of its own.
/// </summary>
public static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static string Dll => typeof(Frostbeam.Program).Assembly.Location;

    /// <param name="env">Variables to set; a null value removes the variable.</param>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // Away from the repository, so nothing falls back to its files by the working folder.
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"frostbeam {string.Join(' ', args)} still running after {Limit.TotalSeconds} s");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static RunResult Run(params string[] args) => Run((IEnumerable<string>)args);
}

/// <summary>A fresh folder per test, removed afterwards, so runs never share preferences or logs.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostbeam-exe-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// An assets folder of the game's own resources with the fixture levels as its only scenes. Built once per run.
/// </summary>
public static class FixtureAssets
{
    private static readonly Lazy<string> s_dir = new(Build);

    public static string Directory => s_dir.Value;

    public static string RepoAssets
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(System.IO.Path.Combine(d.FullName, "Frostbeam.sln"))) return System.IO.Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    private static string Build()
    {
        // One folder per checkout, rebuilt each run: a test host ended before its exit handler leaves at most one behind.
        string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(AppContext.BaseDirectory)))[..12];
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostbeam-exe-assets-" + key);
        if (System.IO.Directory.Exists(dir)) System.IO.Directory.Delete(dir, recursive: true);
        // A copy of the resources is a few megabytes: gone with the test run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { System.IO.Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        Copy(System.IO.Path.Combine(RepoAssets, "Resources"), System.IO.Path.Combine(dir, "Resources"));
        Copy(System.IO.Path.Combine(RepoAssets, "Fonts"), System.IO.Path.Combine(dir, "Fonts"));
        File.Copy(System.IO.Path.Combine(RepoAssets, "ProjectSettings.json"), System.IO.Path.Combine(dir, "ProjectSettings.json"));
        Copy(System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes"), System.IO.Path.Combine(dir, "Scenes"));
        return dir;
    }

    private static void Copy(string from, string to)
    {
        if (!System.IO.Directory.Exists(from)) return;
        System.IO.Directory.CreateDirectory(to);
        foreach (var f in System.IO.Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in System.IO.Directory.GetDirectories(from)) Copy(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }
}
