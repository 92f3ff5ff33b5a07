using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Frostbeam.Bench;

/// <summary>
/// Start-up to the first drawn frame at 1080 × 1920, the game against a bare Raylib-cs window, each started
/// as its own process several times in one run: `dotnet run -c Release --project bench/Frostbeam.Bench -- startup [--runs N] [GAME...]`.
/// Needs a display (xvfb-run). Without paths it starts the precompiled build `dotnet run -c Release` runs and the
/// plain build; a published build is passed by its dll, or by its executable (a self-contained one). Each runs with
/// `--perf --frames 2`; the first picture on screen and the first whole frame (world stepped, scene and interface
/// drawn) are reported, in a returning player's data folder (the first build plays a while first). A path may carry runtime settings to try, as `NAME=VALUE[,NAME=VALUE]@PATH`
/// (`DOTNET_TC_CallCountingDelayMs=100@out/frostbeam/frostbeam`). Every round starts the bare window next to each build, so a build's ratio to the window of
/// its own round is what the machine's load moves least; the median of those is printed beside the ratio of medians.
/// </summary>
public static class StartupReport
{
    public const int Width = 1080, Height = 1920, DefaultRuns = 9;

    /// <summary>The floor: a bare window that draws one frame and reports when it did.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        double s = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Raylib.CloseWindow();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "perf: first frame {0:F3} s after process start", s));
    }

    public static void Run(string[] args)
    {
        int runs = DefaultRuns;
        var paths = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else paths.Add(args[i]);
        }
        // Several builds (before and after a change) may be given: all are started in turn, round after round,
        // so the machine's load falls on each alike.
        var games = paths.Count > 0 ? paths.Select(FullName).ToArray() : FindGames();
        string self = typeof(StartupReport).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "frostbeam-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        // A returning player's folder: the first build plays a while headless first, so preferences, the
        // remembered settings and caches are there to be read, as they are on every start but the first.
        Run(games[0], $"--headless --autoplay --frames 3000 --data-dir \"{data}\"");
        File.WriteAllText(Path.Combine(data, "window.json"), $"{{\"width\":{Width},\"height\":{Height}}}");
        string loadBefore = LoadAverage();
        var bare = new List<double>();
        var picture = games.Select(_ => new List<double>()).ToArray();
        var full = games.Select(_ => new List<double>()).ToArray();
        var ratio = games.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < runs; i++)
        {
            // The bare window goes first in odd rounds and last in even ones, so neither side always meets a
            // machine just woken up or just worn out by the one before.
            double b = i % 2 == 0 ? Measure(self, "bare-window").frame : double.NaN;
            var round = new double[games.Length];
            for (int g = 0; g < games.Length; g++)
            {
                int k = i % 2 == 0 ? g : games.Length - 1 - g;
                var (frame, pic) = Measure(games[k], $"--perf --frames 2 --data-dir \"{data}\"");
                full[k].Add(frame);
                picture[k].Add(double.IsNaN(pic) ? frame : pic);
                round[k] = frame;
            }
            if (double.IsNaN(b)) b = Measure(self, "bare-window").frame;
            bare.Add(b);
            for (int g = 0; g < games.Length; g++) ratio[g].Add(round[g] / b);
        }
        var ic = CultureInfo.InvariantCulture;
        double bm = Median(bare);
        Console.WriteLine(string.Format(ic, "start-up at {0}x{1}, medians of {2}; floor: bare Raylib-cs window, first drawn frame {3:F3} s; load average {4} before, {5} after",
            Width, Height, runs, bm, loadBefore, LoadAverage()));
        Console.WriteLine("  bare:          " + Join(bare));
        for (int g = 0; g < games.Length; g++)
        {
            double p = Median(picture[g]), f = Median(full[g]);
            Console.WriteLine(string.Format(ic, "{0}: first drawn frame (the splash picture) {1:F3} s, ratio {2:F2}; first whole frame {3:F3} s, ratio {4:F2}; per round {5:F2} (range {6:F2}-{7:F2})",
                games[g], p, p / bm, f, f / bm, Median(ratio[g]), ratio[g].Min(), ratio[g].Max()));
            Console.WriteLine("  first picture: " + Join(picture[g]));
            Console.WriteLine("  first frame:   " + Join(full[g]));
            Console.WriteLine("  ratio:         " + Join(ratio[g]));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static string FullName(string game)
    {
        int at = game.IndexOf('@');
        return at < 0 ? Path.GetFullPath(game) : game[..(at + 1)] + Path.GetFullPath(game[(at + 1)..]);
    }

    /// <summary>The 1, 5 and 15 minute load averages (Linux), or "?" elsewhere.</summary>
    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    private static string Join(List<double> xs) => string.Join(" ", xs.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)));

    private static void Run(string game, string arguments)
    {
        using var p = Process.Start(Start(game, arguments))!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        p.WaitForExit();
    }

    private static (double frame, double picture) Measure(string game, string arguments)
    {
        using var p = Process.Start(Start(game, arguments))!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double frame = double.NaN, picture = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            frame = Read(line, "perf: first frame ", frame);
            picture = Read(line, "perf: first picture ", picture);
        }
        p.WaitForExit();
        if (double.IsNaN(frame)) throw new InvalidOperationException($"{game} {arguments} reported no first frame (exit {p.ExitCode})");
        return (frame, picture);
    }

    /// <summary>How to start a build: a dll on the shared runtime, anything else as an executable (a published, maybe self-contained, build), with its settings.</summary>
    private static ProcessStartInfo Start(string game, string arguments)
    {
        int at = game.IndexOf('@');
        string dll = at < 0 ? game : game[(at + 1)..];
        var psi = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
            : new ProcessStartInfo(dll, arguments);
        if (at > 0)
            foreach (var setting in game[..at].Split(','))
            {
                int eq = setting.IndexOf('=');
                if (eq > 0) psi.Environment[setting[..eq]] = setting[(eq + 1)..];
            }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    private static double Read(string line, string mark, double otherwise) =>
        line.StartsWith(mark, StringComparison.Ordinal)
            ? double.Parse(line.AsSpan(mark.Length, line.IndexOf(' ', mark.Length) - mark.Length), CultureInfo.InvariantCulture)
            : otherwise;

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    /// <summary>The builds `dotnet run -c Release` runs (precompiled, once it has run) and `dotnet build` makes.</summary>
    internal static string[] FindGames()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln")))
            {
                string bin = Path.Combine(d.FullName, "src", "Frostbeam", "bin", "Release");
                return new[] { Path.Combine(bin, "ready-to-run", "frostbeam.dll"), Path.Combine(bin, "net10.0", "frostbeam.dll") }
                    .Where(File.Exists).ToArray() is { Length: > 0 } found
                    ? found
                    : throw new FileNotFoundException($"no built game under {bin}; run `dotnet run -c Release --project src/Frostbeam` once, or pass the dll's path");
            }
        throw new FileNotFoundException("frostbeam.dll not found; pass its path");
    }
}
