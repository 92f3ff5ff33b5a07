using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Frostbeam.Tools.FuzzRunner;

/// <summary>
/// Feeds damaged copies of the game's real files to each of its parsers and reports what broke.
///
///   fuzzrunner [--seed N] [--inputs N] [--targets a,b] [--out DIR] [--timeout-ms N] [--repo DIR]
///   fuzzrunner --replay FILE --targets NAME      (runs one saved input and shows what it throws)
///
/// Each target runs in a child process of this program, inputs one after the other in-process, each on a
/// worker thread with a time limit. A failure is an exception other than the parser's documented one, a hang
/// (the time limit passed) or a crash (the child died); one reproducing input per distinct failure is saved
/// under the output folder. The exit code is 0 only when no target failed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("fuzzrunner: " + e.Message);
            return 2;
        }
        if (o.Child is not null) return Child.Run(o);
        if (o.Replay is not null) return Child.Replay(o);
        return Parent.Run(o);
    }
}

internal sealed class Options
{
    public int Seed = 1;
    public int Inputs = 300;
    public string[] Targets = Workspace.AllTargets().Select(t => t.Name).ToArray();
    public string Out = Path.GetFullPath("fuzz-findings");
    public int TimeoutMs = 5000;
    public string Repo = FindRepo();
    public string? Child;
    public int Start;
    public string? Replay;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"{args[i - 1]} needs a whole number");
            switch (args[i])
            {
                case "--seed": o.Seed = Number(); break;
                case "--inputs": o.Inputs = Number(); break;
                case "--targets": o.Targets = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--out": o.Out = Path.GetFullPath(Value()); break;
                case "--timeout-ms": o.TimeoutMs = Math.Max(1, Number()); break;
                case "--repo": o.Repo = Path.GetFullPath(Value()); break;
                case "--child": o.Child = Value(); break;
                case "--start": o.Start = Number(); break;
                case "--replay": o.Replay = Path.GetFullPath(Value()); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        var known = Workspace.AllTargets().Select(t => t.Name).ToHashSet();
        foreach (var t in o.Targets)
            if (!known.Contains(t)) throw new ArgumentException($"unknown target '{t}' (targets: {string.Join(", ", known)})");
        return o;
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}

/// <summary>Runs one target's inputs in this process and tells the parent, line by line, how each went.</summary>
internal static class Child
{
    public const int SetupFailed = 2;

    // Lines to the parent: "> i" before input i, "! i kind signature" for a failure, "= n" when all ran.
    public static int Run(Options o)
    {
        var target = Workspace.AllTargets().Single(t => t.Name == o.Child);
        Frostbeam.Engine.Core.Debug.SetSinks(); // the parsers log every fault they find; thousands of lines help nobody here
        using var ws = new Workspace(o.Repo);
        target.Setup(ws);
        var worker = new Worker();
        var seen = new HashSet<string>();
        var stdout = Console.Out;
        int accepted = 0;
        // Every seed is a real file of the game: one refused means the target feeds its parser wrongly.
        for (int s = 0; s < target.Seeds.Count && o.Start == 0; s++)
            if (!target.Run(target.Seeds[s].bytes))
            {
                Console.Error.WriteLine($"fuzzrunner: {target.Name}: the real file {target.Seeds[s].name} was refused; the target is set up wrongly");
                return SetupFailed;
            }
        for (int i = o.Start; i < o.Inputs; i++)
        {
            byte[] input = target.Generate(o.Seed, i);
            stdout.WriteLine("> " + i.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
            bool read = false;
            var outcome = worker.Run(() => read = target.Run(input), o.TimeoutMs);
            if (outcome is null)
            {
                if (read) accepted++;
                continue;
            }
            string signature = outcome.Hang ? "hang" : Signature(outcome.Error!);
            if (seen.Add(signature)) Save(o, target, signature, input, outcome.Hang ? "no answer within the time limit" : outcome.Error!.ToString());
            stdout.WriteLine($"! {i} {(outcome.Hang ? "hang" : "exception")} {signature}");
            stdout.Flush();
            // A hung parser may hold the world's locks; the parent goes on in a fresh process.
            if (outcome.Hang)
            {
                stdout.WriteLine("+ " + accepted.ToString(CultureInfo.InvariantCulture));
                return 3;
            }
        }
        stdout.WriteLine("+ " + accepted.ToString(CultureInfo.InvariantCulture));
        stdout.WriteLine("= " + o.Inputs.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    public static int Replay(Options o)
    {
        var target = Workspace.AllTargets().Single(t => t.Name == o.Targets.Single());
        using var ws = new Workspace(o.Repo);
        target.Setup(ws);
        byte[] input = File.ReadAllBytes(o.Replay!);
        try
        {
            Console.Out.WriteLine($"{target.Name}: {(target.Run(input) ? "read" : "refused the documented way")}");
            return 0;
        }
        catch (Exception e)
        {
            Console.Out.WriteLine($"{target.Name}: {e}");
            return 1;
        }
    }

    /// <summary>What makes two failures the same: the exception's type and where in our code it came from.</summary>
    internal static string Signature(Exception e)
    {
        var frames = (e.StackTrace ?? "").Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("at Frostbeam", StringComparison.Ordinal) || l.StartsWith("at Selvarind", StringComparison.Ordinal))
            .Where(l => !l.Contains(".FuzzRunner.", StringComparison.Ordinal))
            .Select(l => l[3..(l.IndexOf('(') is > 0 and var p ? p : l.Length)])
            .Take(2);
        return e.GetType().Name + "@" + string.Join("<", frames).Replace(' ', '_');
    }

    internal static void Save(Options o, Target target, string signature, byte[] input, string what)
    {
        string dir = Path.Combine(o.Out, target.Name);
        Directory.CreateDirectory(dir);
        string stem = Stem(signature);
        File.WriteAllBytes(Path.Combine(dir, stem + target.Extension), input);
        File.WriteAllText(Path.Combine(dir, stem + ".txt"), $"{target.Name}: {signature}\n{what}\n");
    }

    private static string Stem(string signature)
    {
        var sb = new StringBuilder();
        foreach (char c in signature) sb.Append(char.IsLetterOrDigit(c) || c is '.' or '-' ? c : '_');
        return sb.Length > 120 ? sb.ToString(0, 120) : sb.ToString();
    }
}

/// <summary>One long-lived thread that runs inputs, so a hang can be told from a slow answer.</summary>
internal sealed class Worker
{
    public sealed record Outcome(Exception? Error, bool Hang);

    private readonly SemaphoreSlim _job = new(0), _done = new(0);
    private Action? _action;
    private Exception? _error;

    public Worker()
    {
        // A big stack: deep inputs should meet the parser's own limits, not this thread's.
        var t = new Thread(Loop, 64 * 1024 * 1024) { IsBackground = true, Name = "fuzz input" };
        t.Start();
    }

    public Outcome? Run(Action action, int timeoutMs)
    {
        _action = action;
        _error = null;
        _job.Release();
        if (!_done.Wait(timeoutMs)) return new Outcome(null, true);
        return _error is null ? null : new Outcome(_error, false);
    }

    private void Loop()
    {
        while (true)
        {
            _job.Wait();
            try { _action!(); }
            catch (Exception e) { _error = e; }
            _done.Release();
        }
    }
}

/// <summary>Starts a child per target, restarts it after a crash or a hang, and sums up.</summary>
internal static class Parent
{
    private sealed class Tally
    {
        public int Tried;
        public int Accepted;
        public readonly SortedDictionary<string, int> Failures = new(StringComparer.Ordinal);
        public TimeSpan Time;
    }

    public static int Run(Options o)
    {
        var all = Workspace.AllTargets().Where(t => o.Targets.Contains(t.Name)).ToList();
        Console.Out.WriteLine($"fuzzing {all.Count} targets, {o.Inputs} inputs each, seed {o.Seed}; findings go to {o.Out}");
        var tallies = new List<(Target target, Tally tally)>();
        foreach (var target in all)
        {
            var tally = new Tally();
            var clock = Stopwatch.StartNew();
            int start = 0;
            while (start < o.Inputs)
            {
                var (next, finished, exit) = RunChild(o, target.Name, start, tally);
                if (finished) break;
                if (exit == Child.SetupFailed)
                {
                    tally.Failures["target set-up failed"] = 1;
                    break;
                }
                // The child died on input "next" (or hung on it): note it and go on after it.
                if (exit != 3)
                {
                    string signature = $"crash(exit {exit})";
                    if (!tally.Failures.ContainsKey(signature)) SaveCrash(o, target, next, signature);
                    tally.Failures[signature] = tally.Failures.GetValueOrDefault(signature) + 1;
                    tally.Tried = Math.Max(tally.Tried, next + 1);
                }
                start = next + 1;
            }
            tally.Time = clock.Elapsed;
            tallies.Add((target, tally));
            Console.Out.WriteLine(Line(target.Name, tally));
        }

        var report = new StringBuilder($"fuzz run: seed {o.Seed}, {o.Inputs} inputs per target, time limit {o.TimeoutMs} ms\n");
        report.Append($"{"target",-22} {"inputs",8} {"read",8} {"failures",8} {"seconds",8}\n");
        foreach (var (target, tally) in tallies)
        {
            report.Append($"{target.Name,-22} {tally.Tried,8} {tally.Accepted,8} {tally.Failures.Count,8} {tally.Time.TotalSeconds,8:0.0}\n");
            foreach (var (signature, count) in tally.Failures) report.Append($"    {count,6} x {signature}\n");
        }
        int failed = tallies.Count(t => t.tally.Failures.Count > 0);
        report.Append(failed == 0 ? "no failures\n" : $"{failed} target(s) failed; reproducing inputs are in {o.Out}\n");
        Console.Out.Write(report);
        if (failed > 0)
        {
            Directory.CreateDirectory(o.Out);
            File.WriteAllText(Path.Combine(o.Out, "report.txt"), report.ToString());
        }
        return failed == 0 ? 0 : 1;
    }

    private static string Line(string name, Tally t) =>
        $"  {name}: {t.Tried} inputs ({t.Accepted} read, the rest refused), {t.Failures.Count} distinct failures, {t.Time.TotalSeconds:0.0} s";

    private static (int last, bool finished, int exit) RunChild(Options o, string target, int start, Tally tally)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run through "dotnet fuzzrunner.dll" the child needs the same assembly path first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--child", target, "--start", start.ToString(CultureInfo.InvariantCulture), "--inputs", o.Inputs.ToString(CultureInfo.InvariantCulture),
                     "--seed", o.Seed.ToString(CultureInfo.InvariantCulture), "--out", o.Out, "--timeout-ms", o.TimeoutMs.ToString(CultureInfo.InvariantCulture), "--repo", o.Repo })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int last = start;
        bool finished = false;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("> ", StringComparison.Ordinal))
            {
                last = int.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
                tally.Tried = Math.Max(tally.Tried, last + 1);
            }
            else if (line.StartsWith("! ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 4);
                string signature = parts[2] == "hang" ? "hang" : parts[3];
                tally.Failures[signature] = tally.Failures.GetValueOrDefault(signature) + 1;
            }
            else if (line.StartsWith("+ ", StringComparison.Ordinal)) tally.Accepted += int.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
            else if (line.StartsWith("= ", StringComparison.Ordinal)) finished = true;
        }
        p.WaitForExit();
        return (last, finished, p.ExitCode);
    }

    private static void SaveCrash(Options o, Target target, int index, string signature)
    {
        // Generating needs only the seeds: set up a workspace just for that.
        using var ws = new Workspace(o.Repo);
        target.Setup(ws);
        Child.Save(o, target, signature, target.Generate(o.Seed, index), $"the child process died on input {index}");
    }
}
