/*
 * Starts headless runs through GameProcess and reads what they leave on standard output. With
 * --summary the output must be a single JSON line, which is parsed and compared with a row of
 * Runs; without it the output must be empty. Each run gets a data directory inside its own
 * TempDir.
 */
using System.Text.Json;
using Xunit;

namespace Frostbeam.Tests;

/// <summary>`--summary`: one JSON line on standard output at exit saying how the run went.</summary>
public class SummaryTests
{
    /// <summary>
    /// An events text is compared in full and in order. An empty one only demands that no level end
    /// was reported.
    /// </summary>
    public static readonly TheoryData<string, string, string, int, string, string> Runs = new()
    {
        // scene, assets ("" the game's own, "fixtures"), extra options, frames, outcome, events in order
        { "level1", "", "--autoplay", 1200, "win", "LEVEL_START Level=1; LEVEL_COMPLETE Level=1" },
        // Nobody plays: the level starts and nothing is decided.
        { "level1", "", "", 120, "none", "" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_headless_run_prints_exactly_one_json_line_with_scene_outcome_frames_seconds_and_events(
        string scene, string assets, string extra, int frames, string outcome, string events)
    {
        using var tmp = new TempDir();
        var args = new List<string> { "--headless", "--scene", scene, "--frames", frames.ToString(), "--summary", "--data-dir", tmp.Sub("data") };
        if (assets == "fixtures") args.AddRange(new[] { "--assets", FixtureAssets.Directory });
        // Dropping empty entries matters for the row without extra options: a plain Split of ""
        // gives one empty string, which would reach the executable as an argument.
        args.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var r = GameProcess.Run(args);

        Assert.True(r.ExitCode == 0, r.ToString());
        var line = Assert.Single(r.StdoutLines);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(scene, root.GetProperty("scene").GetString());
        Assert.Equal(outcome, root.GetProperty("outcome").GetString());
        // The count equals the frames asked for even in the row that is won, so winning does not
        // shorten the run.
        Assert.Equal(frames, root.GetProperty("frames").GetInt32());
        // Game time runs at the fixed step, never ahead of the frames played.
        double seconds = root.GetProperty("gameSeconds").GetDouble();
        // At 60 steps a second, 1200 frames allow at most 20.01 s and 120 frames at most 2.01 s;
        // the 0.01 absorbs rounding.
        Assert.InRange(seconds, 0.5, frames / 60.0 + 0.01);
        // Rebuilds each event as its name followed by " key=value" pairs, such as "LEVEL_START
        // Level=1". GetString throws on a JSON number, so parameter values have to be written as
        // strings.
        var sent = root.GetProperty("events").EnumerateArray().Select(e =>
            e.GetProperty("name").GetString() + string.Concat(e.GetProperty("parameters").EnumerateObject()
                .Select(p => $" {p.Name}={p.Value.GetString()}"))).ToList();
        if (events.Length > 0) Assert.Equal(events, string.Join("; ", sent));
        else Assert.DoesNotContain(sent, e => e.StartsWith("LEVEL_COMPLETE", StringComparison.Ordinal) || e.StartsWith("LEVEL_FAIL", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_summary_prints_nothing_on_standard_output()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run("--headless", "--scene", "level1", "--frames", "30", "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stdout);
    }
}
