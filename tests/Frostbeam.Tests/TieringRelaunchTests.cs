using Xunit;

namespace Frostbeam.Tests;

/// <summary>
/// Which runs start themselves again with calls counted at once, and with what command: only the long headless
/// runs, never the window (its first frame pays for the counting), never twice, never over the user's own setting.
/// </summary>
public class TieringRelaunchTests
{
    public static readonly TheoryData<string, string?, bool> Runs = new()
    {
        // command line, the variable already set, starts again
        { "--sweep", null, true },
        { "--headless --autoplay --sweep --scene level3", null, true },
        { "--check --scene level3", null, true },
        { "--generate-sweep 20", null, true },
        { "--sweep", "0", false },
        { "--check", "100", false },
        { "", null, false },
        { "--scene level3 --frames 300", null, false },
        { "--headless --autoplay --scene level3", null, false },
        { "--format-scenes --check", null, false },
        { "--format-scenes", null, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Only_the_long_headless_runs_start_again(string line, string? preset, bool expected)
    {
        var options = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        string? Env(string name) => name == TieringRelaunch.Variable ? preset : null;
        Assert.Equal(expected, TieringRelaunch.Wanted(options, Env));
    }

    public static readonly TheoryData<string, string[]> Hosts = new()
    {
        // started as, what the child is given after the program
        { "/usr/share/dotnet/dotnet", new[] { "/game/frostbeam.dll", "--sweep", "--scene", "level3" } },
        { "/usr/bin/dotnet.exe", new[] { "/game/frostbeam.dll", "--sweep", "--scene", "level3" } },
        { "/game/frostbeam", new[] { "--sweep", "--scene", "level3" } },
        { "/game/dotnet-tools/frostbeam", new[] { "--sweep", "--scene", "level3" } },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void The_child_is_started_the_way_this_run_was(string processPath, string[] expected)
    {
        var (file, arguments) = TieringRelaunch.Command(processPath, "/game/frostbeam.dll", new[] { "--sweep", "--scene", "level3" });
        Assert.Equal(processPath, file);
        Assert.Equal(expected, arguments);
    }

    [Fact]
    public void A_relaunched_sweep_keeps_its_output_and_exit_code()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(new[] { "--sweep", "--scene", "nosuch", "--data-dir", tmp.Path },
            new Dictionary<string, string?> { [TieringRelaunch.Variable] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(r.StdoutLines, l => l.StartsWith("sweep: 0/1 won", StringComparison.Ordinal));
        Assert.Contains("nosuch.scene.json", r.Stderr);
    }
}
