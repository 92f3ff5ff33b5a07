using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Frostbeam.Bench;

/// <summary>
/// Start-up to the first drawn frame at 1080 × 1920, the game against a bare Raylib-cs window, each started
/// as its own process several times in one run: `dotnet run -c Release --project bench/Frostbeam.Bench -- startup [GAME.dll]`.
/// Needs a display (xvfb-run). The game is the built executable's dll with `--perf --frames 2`.
/// </summary>
public static class StartupReport
{
    public const int Width = 1080, Height = 1920, Runs = 5;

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
        string game = args.Length > 0 ? Path.GetFullPath(args[0]) : FindGame();
        string self = typeof(StartupReport).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "frostbeam-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), $"{{\"width\":{Width},\"height\":{Height}}}");
        var bare = new List<double>();
        var full = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            bare.Add(FirstFrame(self, "bare-window"));
            full.Add(FirstFrame(game, $"--perf --frames 2 --data-dir \"{data}\""));
        }
        double b = Median(bare), g = Median(full);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "start-up to the first drawn frame at {0}x{1}, median of {2}: bare Raylib-cs {3:F3} s, game {4:F3} s, ratio {5:F2}",
            Width, Height, Runs, b, g, g / b));
        Console.WriteLine("  bare: " + string.Join(" ", bare.Select(x => x.ToString("F3", CultureInfo.InvariantCulture))));
        Console.WriteLine("  game: " + string.Join(" ", full.Select(x => x.ToString("F3", CultureInfo.InvariantCulture))));
    }

    private static double FirstFrame(string dll, string arguments)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double found = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            const string mark = "perf: first frame ";
            if (line.StartsWith(mark, StringComparison.Ordinal))
                found = double.Parse(line.AsSpan(mark.Length, line.IndexOf(' ', mark.Length) - mark.Length), CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        if (double.IsNaN(found)) throw new InvalidOperationException($"{dll} {arguments} reported no first frame (exit {p.ExitCode})");
        return found;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    private static string FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln")))
                return Path.Combine(d.FullName, "src", "Frostbeam", "bin", "Release", "net10.0", "frostbeam.dll");
        throw new FileNotFoundException("frostbeam.dll not found; pass its path");
    }
}
