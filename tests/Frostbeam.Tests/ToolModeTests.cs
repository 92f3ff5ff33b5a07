/*
 * Runs the executable in its layout, sweep and performance modes and checks the exit code, the
 * printed lines and how the figures relate to one another. The numbers differ from run to run, so
 * the tests pick them out by line prefix or pattern and compare them only with bounds taken from
 * the same output. FreshLevelFolder gives the formatting test files it may rewrite, while the
 * other tests read the shared fixture or repository assets. The last two tests run without
 * --headless and so need a display.
 */
using Xunit;

namespace Frostbeam.Tests;

/// <summary>The modes that print figures or tidy files: `--format-scenes`, `--sweep`, `--perf`.</summary>
public class ToolModeTests
{
    /// <summary>
    /// Builds an assets folder holding a single level. It is a copy because --format-scenes
    /// rewrites files in place, and the folder behind FixtureAssets is shared by the whole test
    /// run.
    /// </summary>
    private static string FreshLevelFolder(TempDir tmp)
    {
        string assets = tmp.Sub("assets");
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        // The fixture level as written by hand, not in the canonical layout.
        File.Copy(Path.Combine(FixtureAssets.Directory, "Scenes", "framed.scene.json"), Path.Combine(assets, "Scenes", "framed.scene.json"));
        return assets;
    }

    [Fact]
    public void Format_scenes_check_names_a_file_out_of_layout_and_passes_once_it_is_formatted()
    {
        using var tmp = new TempDir();
        string assets = FreshLevelFolder(tmp);
        string before = File.ReadAllText(Path.Combine(assets, "Scenes", "framed.scene.json"));

        var check = GameProcess.Run("--format-scenes", "--check", "--assets", assets);
        Assert.True(check.ExitCode == 1, check.ToString());
        Assert.Contains("not canonical: Scenes/framed.scene.json", check.StdoutLines);
        // Checking changes nothing.
        Assert.Equal(before, File.ReadAllText(Path.Combine(assets, "Scenes", "framed.scene.json")));

        var format = GameProcess.Run("--format-scenes", "--assets", assets);
        Assert.True(format.ExitCode == 0, format.ToString());
        Assert.Contains("formatted: Scenes/framed.scene.json", format.StdoutLines);

        // A second check proves that the formatter's own output counts as canonical. The "all 1
        // files" below depends on FreshLevelFolder having copied exactly one level.
        var again = GameProcess.Run("--format-scenes", "--check", "--assets", assets);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("format-scenes: all 1 files canonical", again.StdoutLines);
    }

    [Fact]
    public void The_game_s_own_levels_are_in_the_canonical_layout()
    {
        // With --check the run only reports, so pointing it at the repository's own assets leaves
        // them untouched.
        var r = GameProcess.Run("--format-scenes", "--check", "--assets", FixtureAssets.RepoAssets);
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    [Fact]
    public void Sweep_plays_the_levels_asked_and_prints_a_line_per_level_and_the_total()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run("--sweep", "--scene", "framed", "--assets", FixtureAssets.Directory, "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.StdoutLines;
        Assert.Contains(lines, l => l.StartsWith("sweep log: " + tmp.Sub("data"), StringComparison.Ordinal));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^framed +win +frames +\d+ "));
        // This line is kept because it also carries the wall time, the upper bound for the figures
        // below.
        var total = Assert.Single(lines, l => l.StartsWith("sweep: 1/1 won", StringComparison.Ordinal));
        // The breakdown's loading is part of the wall time it follows.
        var time = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines, l => l.StartsWith("sweep time: ", StringComparison.Ordinal)),
            @"^sweep time: loading ([\d.]+) s, compiling on this thread ([\d.]+) s, (\d+) collections pausing ([\d.]+) s$");
        Assert.True(time.Success, r.ToString());
        // If the pattern finds no wall time, the group is empty and Parse throws, which fails the
        // test. The invariant culture keeps the dot a decimal point whatever the machine's
        // language.
        double wall = double.Parse(System.Text.RegularExpressions.Regex.Match(total, @"wall +([\d.]+) s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double loading = double.Parse(time.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(loading, 0.0, wall);
        // The sweep thread's processor time is part of the same wall time; a level allocates while it loads.
        var work = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines, l => l.StartsWith("sweep work: ", StringComparison.Ordinal)),
            @"^sweep work: this thread's processor time ([\d.]+) s, allocated while loading ([\d.]+) MB, while playing ([\d.]+) MB$");
        Assert.True(work.Success, r.ToString());
        double cpu = double.Parse(work.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Processor time and wall time come from different clocks, so a small excess is allowed: a
        // wall time of 2 s accepts up to 2.25 s. The lower bound rejects a counter that stayed at
        // zero.
        Assert.InRange(cpu, 0.001, wall * 1.1 + 0.05);
        Assert.True(double.Parse(work.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, r.ToString());
        // So is the bot's aiming, with the searches and traces it took.
        var bot = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines, l => l.StartsWith("sweep bot: ", StringComparison.Ordinal)),
            @"^sweep bot: aiming ([\d.]+) s, ([\d.]+) % of wall, (\d+) searches, (\d+) traces$");
        Assert.True(bot.Success, r.ToString());
        Assert.InRange(double.Parse(bot.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0.0, wall);
        // A zero would mean the counter is not wired up, since a level cannot be won here without
        // the bot searching for its shots.
        Assert.True(int.Parse(bot.Groups[3].Value) > 0, "the sweep counted no search: " + r);
    }

    [Fact]
    public void Perf_prints_its_figures_at_exit_beside_the_summary()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run("--headless", "--scene", "level1", "--frames", "60", "--perf", "--summary", "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.StdoutLines;
        Assert.Contains(lines, l => l.StartsWith("perf: first frame ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("perf: longest frames", StringComparison.Ordinal));
        // The summary stays the last line and whole JSON.
        using var json = System.Text.Json.JsonDocument.Parse(lines[^1]);
        // Parsing the last line above already fails if any perf line is printed after the summary.
        Assert.Equal(60, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void In_the_window_a_warm_up_level_missing_from_the_assets_is_named_once_and_the_run_goes_on()
    {
        using var tmp = new TempDir();
        // The fixture assets have no warm-up level; the warm-up starts half a second in, so the run lasts past it.
        var r = GameProcess.Run("--scene", "framed", "--assets", FixtureAssets.Directory, "--frames", "150", "--summary", "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Single fails on no match as well as on two, so the warning must appear exactly once.
        var skipped = Assert.Single(r.Stderr.Split('\n'), l => l.Contains("warm-up skipped", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(FixtureAssets.Directory, "Scenes", WarmupLevel.Scene + ".scene.json"), skipped);
        using var json = System.Text.Json.JsonDocument.Parse(r.StdoutLines[^1]);
        // All 150 frames are still played, so the missing level costs the run nothing but the
        // warning.
        Assert.Equal(150, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void In_the_window_the_splash_picture_comes_first_then_the_frames_and_the_level_is_drawn()
    {
        using var tmp = new TempDir();
        string shot = tmp.Sub("shot.png");
        var r = GameProcess.Run("--scene", "level1", "--frames", "3", "--perf", "--screenshot", shot, "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Reads the number that directly follows the mark, up to the next space: "perf: first
        // frame 0.8 s" gives 0.8. The mark has to end with its space, or the first piece of the
        // split would be empty and Parse would throw.
        double Seconds(string mark)
        {
            var line = Assert.Single(r.StdoutLines, l => l.StartsWith(mark, StringComparison.Ordinal));
            return double.Parse(line.Substring(mark.Length).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        double picture = Seconds("perf: first picture "), frame = Seconds("perf: first frame ");
        // The splash picture may come no later than the first frame; equal times pass, as both are
        // printed rounded.
        Assert.InRange(picture, 0.001, frame);
        // Length throws when the file is missing, so this covers both a screenshot never saved and
        // one too small to hold a drawn picture.
        Assert.True(new FileInfo(shot).Length > 1000, r.ToString());
    }
}
