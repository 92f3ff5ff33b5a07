using Xunit;
using System.Text.RegularExpressions;

namespace Frostbeam.Tests;

/// <summary>
/// The sweep plays many levels in one process: a level must play out the same, to the frame, whether it is
/// the first of the process (everything still compiling) or comes after others (whatever they loaded or
/// cached still around). A world that leaked into the next, or play that hung on the wall clock, shows here.
/// </summary>
public class SweepRepeatTests
{
    public static TheoryData<string, string> Pairs => new()
    {
        // the water level before the finale's every piece; mirrors and gratings before hammers and a turret
        { "level6", "level28" },
        { "level25", "level13" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_level_plays_to_the_same_frame_alone_and_after_another_level_in_one_sweep(string a, string b)
    {
        using var tmp = new TempDir();
        var together = Sweep(tmp.Sub("together"), a, b, a);
        var aloneA = Assert.Single(Sweep(tmp.Sub("a"), a));
        var aloneB = Assert.Single(Sweep(tmp.Sub("b"), b));

        Assert.Equal(new[] { a, b, a }, together.Select(r => r.scene));
        Assert.Equal("win", aloneA.outcome);
        Assert.Equal("win", aloneB.outcome);
        Assert.Equal(aloneA, together[0]);
        Assert.Equal(aloneB, together[1]);
        Assert.Equal(aloneA, together[2]);
    }

    private static List<(string scene, string outcome, int frames)> Sweep(string dataDir, params string[] scenes)
    {
        var args = new List<string> { "--sweep", "--data-dir", dataDir };
        foreach (var s in scenes) { args.Add("--scene"); args.Add(s); }
        var r = GameProcess.Run(args);
        var lines = new List<(string, string, int)>();
        foreach (var line in r.StdoutLines)
        {
            var m = Regex.Match(line, @"^(\S+) +(win|fail|none) +frames +(\d+) ");
            if (m.Success) lines.Add((m.Groups[1].Value, m.Groups[2].Value, int.Parse(m.Groups[3].Value)));
        }
        Assert.True(lines.Count == scenes.Length, r.ToString());
        return lines;
    }
}
