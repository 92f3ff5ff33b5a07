/*
 * Runs small fixture scenes through the level checker and compares the problems it reports. Most
 * tests go through Check, which plays one scene in this process and returns its LevelReport. The
 * last two drive CheckRun instead, which takes a list of scenes and writes text lines and an exit
 * code. Problems are matched by object, point, window and the wording of What, so a change to that
 * wording breaks these tests.
 */
using System.Diagnostics;
using Frostbeam.Authoring.Checking;
using Xunit;

namespace Frostbeam.Authoring.Tests.Checking;

/// <summary>Fixture levels that each break one rule, and one that keeps them all.</summary>
[Trait("Category", "level")]
public class LevelCheckerTests
{
    private static readonly WindowSize Portrait = new(540, 960);

    /// <summary>
    /// With no windows given, the scene is checked at Portrait alone, which is why the expectations
    /// below name 540x960. The bot gets 60 * 40 = 2400 frames.
    /// </summary>
    private static LevelReport Check(string scene, params WindowSize[] windows) =>
        new LevelChecker(new CheckOptions
        {
            AssetsDirectory = CheckAssets.Directory,
            Windows = windows.Length > 0 ? windows : new[] { Portrait },
            BotFrameLimit = 60 * 40,
        }).Check(scene);

    private static string Describe(LevelReport r) => r.ToJsonLine();

    [Fact]
    public void A_level_that_keeps_hero_and_target_in_view_passes_at_every_window()
    {
        var report = Check("framed", CheckOptions.DefaultWindows.ToArray());
        Assert.True(report.Pass, Describe(report));
    }

    /// <summary>
    /// What is matched as a prefix, because the measured distance follows "off-screen right by" in
    /// the message.
    /// </summary>
    public static readonly TheoryData<string, string?, string, string> Broken = new()
    {
        // scene, object, what the problem says, the point
        { "offscreen", "Walker", "off-screen right by", "Stop" },
        { "undergear", "Switch", "under SettingsButton", "Stop" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_target_out_of_view_or_under_the_interface_is_reported_with_point_window_and_object(string scene, string? obj, string what, string point)
    {
        var report = Check(scene);
        Assert.False(report.Pass);
        Assert.Contains(report.Problems, p => p.Object == obj && p.What.StartsWith(what, StringComparison.Ordinal)
            && p.Point == point && p.Window == "540x960");
    }

    [Fact]
    public void The_target_under_the_gear_is_otherwise_in_view_so_only_the_interface_rule_fails()
    {
        var report = Check("undergear");
        // Assert.All also passes on an empty list; that this scene yields a problem at all is
        // asserted by its row in Broken.
        Assert.All(report.Problems, p => Assert.StartsWith("under ", p.What));
    }

    [Fact]
    public void The_reported_distance_is_how_far_the_target_lies_past_the_edge()
    {
        // The walker stands at x 8, the view ends at 2 + 7.8 / 2 = 5.9 on the plane of play.
        var report = Check("offscreen");
        var p = Assert.Single(report.Problems, x => x.Object == "Walker");
        // Split on spaces, "off-screen right by N" gives the number at index 3, so the words
        // before it must stay three.
        var units = float.Parse(p.What.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        // From the figures above the distance is 8 - 5.9 = 2.1; the range accepts 0.3 less or 0.8
        // more.
        Assert.InRange(units, 1.8f, 2.9f);
    }

    [Fact]
    public void A_level_won_without_a_player_fails()
    {
        var report = Check("noplayer");
        var p = Assert.Single(report.Problems);
        Assert.Contains("won without a player", p.What);
    }

    [Fact]
    public void A_zrv_error_line_and_a_level_the_bot_cannot_win_are_reported()
    {
        var report = Check("nowater");
        // The logged line is compared whole, whereas the bot's failure is matched by its start and
        // tied to the point Pool.
        Assert.Contains(report.Problems, p => p.What == "logged: zrv no Water below action point Pool");
        Assert.Contains(report.Problems, p => p.What.StartsWith("not won by the bot", StringComparison.Ordinal) && p.Point == "Pool");
    }

    [Theory]
    [InlineData("broken", "no component type named")]
    [InlineData("nosuchlevel", "cannot be loaded")]
    public void A_level_that_cannot_be_loaded_is_a_failed_level_with_the_loader_error(string scene, string text)
    {
        var report = Check(scene);
        var p = Assert.Single(report.Problems);
        // Both rows share this prefix; the text from the row then tells a scene with a bad
        // component from one that isn't there.
        Assert.StartsWith("cannot be loaded: ", p.What);
        Assert.Contains(text, p.What);
    }

    [Fact]
    public void The_run_prints_a_line_per_level_in_order_then_the_closing_line_and_exits_1_on_a_failure()
    {
        var run = new CheckRun(new CheckOptions { AssetsDirectory = CheckAssets.Directory, Windows = new[] { Portrait }, BotFrameLimit = 60 * 40 });
        var output = new StringWriter();
        int code = run.Run(new[] { "framed", "noplayer" }, output);
        // Dropping the final newline and any carriage returns makes the count of three hold with
        // either line ending.
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal("framed", LevelReport.FromJsonLine(lines[0])!.Scene);
        // Compared as raw text, so the order of the keys is fixed as well as their values.
        Assert.StartsWith("{\"scene\":\"noplayer\",\"pass\":false,", lines[1]);
        Assert.Equal("checked: 2 levels, 1 passed, 1 failed", lines[2]);
        Assert.Equal(1, code);

        output = new StringWriter();
        // The same CheckRun is used again, and its closing line must count this run alone.
        Assert.Equal(0, run.Run(new[] { "framed" }, output));
        Assert.EndsWith("checked: 1 levels, 1 passed, 0 failed", output.ToString().TrimEnd());
    }

    [Fact]
    public void A_worker_that_dies_without_a_report_fails_its_level_and_not_the_others()
    {
        var run = new CheckRun(new CheckOptions { AssetsDirectory = CheckAssets.Directory, Windows = new[] { Portrait } });
        var output = new StringWriter();
        // The third argument supplies the process started for each scene. The one for "a" writes
        // only to standard error and exits with 7; the one for "b" prints a finished report, so no
        // level is played.
        int code = run.Run(new[] { "a", "b" }, output, scene => scene == "a"
            ? new ProcessStartInfo("sh", new[] { "-c", "echo boom >&2; exit 7" })
            : new ProcessStartInfo("sh", new[] { "-c", "echo '{\"scene\":\"b\",\"pass\":true,\"problems\":[]}'" }));
        var lines = output.ToString().TrimEnd().Split('\n');
        var a = LevelReport.FromJsonLine(lines[0].Trim())!;
        Assert.Equal("a", a.Scene);
        // Single shows that the exit code and the worker's error output end up in one problem, not
        // two.
        Assert.Contains("exited with code 7", Assert.Single(a.Problems).What);
        Assert.Contains("boom", a.Problems[0].What);
        Assert.True(LevelReport.FromJsonLine(lines[1].Trim())!.Pass);
        Assert.Equal("checked: 2 levels, 1 passed, 1 failed", lines[2].Trim());
        Assert.Equal(1, code);
    }
}
