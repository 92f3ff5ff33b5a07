using System.Diagnostics;
using System.Text;

namespace Frostbeam.Authoring.Checking;

/// <summary>
/// Checks a list of levels and prints one JSON line per level, in the order asked, then the closing line.
/// Several levels are spread over worker processes (each checks one level in a world of its own); a worker
/// that dies or answers nonsense makes its level fail instead of the whole check.
/// </summary>
public sealed class CheckRun
{
    private readonly CheckOptions _options;

    public CheckRun(CheckOptions options) => _options = options;

    /// <summary>The levels of the built-in level order, as scene names.</summary>
    public static IReadOnlyList<string> BuiltInLevels() =>
        new Frostbeam.Game.Config.RemoteConfig().getLevelOrder().Select(n => "level" + n).ToList();

    /// <summary>
    /// Runs the check and writes its lines to <paramref name="output"/>; returns the exit code: 0 when every
    /// level passed, 1 otherwise. <paramref name="worker"/> starts a worker for one level (null: all in this process).
    /// </summary>
    public int Run(IReadOnlyList<string> scenes, TextWriter output, Func<string, ProcessStartInfo>? worker = null, int parallel = 0)
    {
        var reports = Check(scenes, output, worker, parallel);
        int passed = reports.Count(r => r.Pass);
        output.WriteLine($"checked: {scenes.Count} levels, {passed} passed, {scenes.Count - passed} failed");
        output.Flush();
        return passed == scenes.Count ? 0 : 1;
    }

    /// <summary>As <see cref="Run"/>, without the closing line: the reports, in the order asked.</summary>
    public IReadOnlyList<LevelReport> Check(IReadOnlyList<string> scenes, TextWriter output, Func<string, ProcessStartInfo>? worker = null, int parallel = 0)
    {
        var reports = new LevelReport?[scenes.Count];
        if (worker is null || scenes.Count < 2)
        {
            var checker = new LevelChecker(_options);
            for (int i = 0; i < scenes.Count; i++)
            {
                reports[i] = checker.Check(scenes[i]);
                output.WriteLine(reports[i]!.ToJsonLine());
                output.Flush();
            }
        }
        else
        {
            int width = parallel > 0 ? parallel : Math.Max(1, Environment.ProcessorCount);
            var done = new ManualResetEventSlim[scenes.Count];
            for (int i = 0; i < scenes.Count; i++) done[i] = new ManualResetEventSlim(false);
            var pending = Enumerable.Range(0, scenes.Count).ToArray();
            int next = -1;
            var threads = Enumerable.Range(0, Math.Min(width, scenes.Count)).Select(_ => new Thread(() =>
            {
                int k;
                while ((k = Interlocked.Increment(ref next)) < scenes.Count)
                {
                    reports[k] = RunWorker(scenes[k], worker);
                    done[k].Set();
                }
            }) { IsBackground = true }).ToList();
            foreach (var t in threads) t.Start();
            // Lines come out in the order asked, each as soon as its level and those before it are done.
            for (int i = 0; i < scenes.Count; i++)
            {
                done[i].Wait();
                output.WriteLine(reports[i]!.ToJsonLine());
                output.Flush();
            }
            foreach (var t in threads) t.Join();
        }
        return reports.Select(r => r!).ToList();
    }

    private static LevelReport RunWorker(string scene, Func<string, ProcessStartInfo> worker)
    {
        var psi = worker(scene);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        try
        {
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
            foreach (var line in stdout.ToString().Split('\n'))
                if (LevelReport.FromJsonLine(line.Trim()) is { } r && r.Scene == scene) return r;
            var failed = new LevelReport(scene);
            string tail = stderr.ToString().Trim();
            if (tail.Length > 400) tail = tail[^400..];
            failed.Add(new Problem(null, null, null, $"the checker's worker exited with code {p.ExitCode} without a report" + (tail.Length > 0 ? ": " + tail : "")));
            return failed;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            var failed = new LevelReport(scene);
            failed.Add(new Problem(null, null, null, "the checker's worker could not be started: " + e.Message));
            return failed;
        }
    }
}
