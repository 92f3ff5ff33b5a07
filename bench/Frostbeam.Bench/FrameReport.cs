/*
 * Compares frame times of one or more game builds with those of a bare window, and prints each
 * round followed by medians. Run starts every measurement through Measure as a child "dotnet"
 * process; the bare one is this same assembly called with "bare-frames". The child's "perf:" lines
 * on standard output are the only link back: Measure picks them out, Stats and Number turn them
 * into figures, and Run gathers those per build. A change to the wording of those lines therefore
 * has to be matched in the parsing here.
 */
using System.Diagnostics;
using System.Globalization;
using Frostbeam.Engine.Hosting;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Frostbeam.Bench;

/// <summary>
/// Frame times in the window at 1080 × 1920: the game's `--perf` figures on a level played by the bot, beside
/// the floor, a bare Raylib-cs window that only clears the screen, each started as its own process, round after
/// round, so the machine's load falls on each alike:
/// `xvfb-run -a -s "-screen 0 1280x2000x24 -noreset" dotnet run -c Release --project bench/Frostbeam.Bench -- frames [--scene L] [--frames N] [--rounds R] [GAME.dll...]`.
/// Several builds (before and after a change) may be given.
/// </summary>
public static class FrameReport
{
    /// <summary>
    /// Used for the bare window and also written to window.json for the games, so both draw the
    /// same number of pixels.
    /// </summary>
    public const int Width = StartupReport.Width, Height = StartupReport.Height;

    /// <summary>The floor: clear and show, as fast as it goes, timed by the game's own frame timer.</summary>
    public static void BareFrames(int frames)
    {
        // Keeps Raylib's own log out of the standard output that carries the figures.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(Width, Height, "bare");
        // Zero means no frame cap, so the loop isn't slowed to a target rate.
        Raylib.SetTargetFPS(0);
        var timer = new FrameTimer();
        for (int i = 0; i < frames; i++)
        {
            timer.Begin();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
            timer.Tick();
        }
        Raylib.CloseWindow();
        // Measure reads this text in the parent process and throws if it finds no frame figures in
        // it.
        Console.WriteLine(timer.Report());
    }

    public static void Run(string[] args)
    {
        string scene = "level28";
        int frames = 1200, rounds = 3;
        var games = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Each option takes the next argument as its value; anything else is taken as the path
            // of a game build.
            switch (args[i])
            {
                case "--scene": scene = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: games.Add(Path.GetFullPath(args[i])); break;
            }
        }
        if (games.Count == 0) games.AddRange(StartupReport.FindGames());
        string self = typeof(FrameReport).Assembly.Location;
        // The process id keeps reports running at the same time from sharing a data directory.
        string data = Path.Combine(Path.GetTempPath(), "frostbeam-frames-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), $"{{\"width\":{Width},\"height\":{Height}}}");
        // Entry 0 is the floor, so names and runs are shifted by one against games: names[g]
        // belongs to games[g - 1].
        var names = new List<string> { "bare window (clear only)" };
        names.AddRange(games);
        var runs = names.Select(_ => new List<Figures>()).ToArray();
        Console.WriteLine($"frames at {Width}x{Height}, {scene} with the bot, {frames} frames, {rounds} rounds; load average {LoadAverage()}");
        for (int r = 0; r < rounds; r++)
        {
            for (int g = 0; g < names.Count; g++)
            {
                var f = g == 0
                    ? Measure(self, $"bare-frames {frames}")
                    : Measure(games[g - 1], $"--scene {scene} --autoplay --perf --frames {frames} --data-dir \"{data}\"");
                runs[g].Add(f);
                Console.WriteLine($"  round {r + 1} {Short(names[g])}: {f.Interval}");
                // The padding puts "work:" under the colon after the name: "round 1 " is 8
                // characters, and the bare window's name adds 24. It lines up for one-digit
                // rounds.
                Console.WriteLine($"  {new string(' ', 8 + Short(names[g]).Length)}work: {f.Work}");
                Console.WriteLine($"  {new string(' ', 8 + Short(names[g]).Length)}process CPU in the work: {(double.IsNaN(f.Cpu) ? "not reported" : f.Cpu.ToString("F2", CultureInfo.InvariantCulture) + " ms per frame")}");
            }
            Console.WriteLine($"  load average {LoadAverage()}");
        }
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine("medians over the rounds (ms; over = share of frames over 16.7 ms):");
        for (int g = 0; g < names.Count; g++)
        {
            // A build that reports no CPU or work figure shows NaN here.
            Console.WriteLine(string.Format(ic, "  {0}\n    interval: {1}\n    work:     {2}\n    CPU:      {3:F2} ms per frame (range {4:F2}-{5:F2})", names[g], Medians(runs[g].Select(x => x.IntervalStats)), Medians(runs[g].Select(x => x.WorkStats)),
                Median(runs[g].Select(x => x.Cpu)), runs[g].Min(x => x.Cpu), runs[g].Max(x => x.Cpu)));
        }
        // A directory that can't be deleted must not turn a finished report into a failure.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the end of a long path, cut to 40 characters with the ellipsis.
    /// </summary>
    private static string Short(string name) => name.Length > 40 ? "…" + name[^39..] : name;

    private static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages. Where the file doesn't exist
        // the exception is an IOException too, so the result is "?".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Both arrays hold six values in the order Stats writes them, which the labels in Medians
    /// repeat; change them together.
    /// </summary>
    private sealed record Figures(string Interval, string Work, double[] IntervalStats, double[] WorkStats, double Cpu);

    /// <summary>
    /// Takes the median of each column on its own, so the values in one printed row may come from
    /// different rounds.
    /// </summary>
    private static string Medians(IEnumerable<double[]> stats)
    {
        var all = stats.ToArray();
        string[] label = { "mean", "p50", "p90", "p99", "max", "over %" };
        return string.Join(", ", label.Select((l, i) =>
            l + " " + Median(all.Select(s => s[i])).ToString("F2", CultureInfo.InvariantCulture)));
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        // With an even count this is the upper of the two middle values: 10, 11, 13, 20 gives 13.
        // No values give NaN.
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }

    private static Figures Measure(string dll, string arguments)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Standard error is drained and dropped; if nobody read it, a full pipe could block the
        // child while this side waits on standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? interval = null, work = null;
        double cpu = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            // The two specific prefixes are tested before the general "perf: " one, which they
            // would also match. If a kind of line is printed twice, the last one counts.
            if (line.StartsWith("perf: frame work", StringComparison.Ordinal)) work = line;
            else if (line.StartsWith("perf: process CPU", StringComparison.Ordinal)) cpu = Number(line, "mean ");
            else if (line.StartsWith("perf: ", StringComparison.Ordinal) && line.Contains(" frames after the first ", StringComparison.Ordinal)) interval = line;
        }
        p.WaitForExit();
        if (interval is null) throw new InvalidOperationException($"{dll} {arguments} printed no frame figures (exit {p.ExitCode})");
        // Builds from before the work figure print only the interval.
        var none = Enumerable.Repeat(double.NaN, 6).ToArray();
        // Missing work figures become six NaN values, so Medians can still index every column.
        return new Figures(Tail(interval), work is null ? "not reported" : Tail(work), Stats(interval), work is null ? none : Stats(work), cpu);
    }

    private static string Tail(string line) => line[(line.IndexOf("mean", StringComparison.Ordinal))..];

    /// <summary>mean, p50, p90, p99, max and the share over the budget, read back from a `--perf` line.</summary>
    private static double[] Stats(string line) =>
        new[] { Number(line, "mean "), Number(line, "p50 "), Number(line, "p90 "), Number(line, "p99 "), Number(line, "max "), Number(line, " ms (") };

    private static double Number(string line, string mark)
    {
        // Reads the digits and dots right after the first occurrence of the mark, which must be in
        // the line. In "mean 8.35 ms" with "mean ", i is 5, j stops at the space at 9, and the
        // result is 8.35.
        int i = line.IndexOf(mark, StringComparison.Ordinal) + mark.Length;
        int j = i;
        while (j < line.Length && (char.IsDigit(line[j]) || line[j] == '.')) j++;
        return double.Parse(line.AsSpan(i, j - i), CultureInfo.InvariantCulture);
    }
}
