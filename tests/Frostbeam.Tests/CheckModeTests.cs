/*
 * Runs the game as a separate process with --check and reads its verdicts from standard output.
 * Every line but the last is a JSON object for one level, with its scene, a pass flag and a list
 * of problems; the last line is the count. One test compares order, verdicts, count and exit code
 * over several sets of levels, the other looks into the details of a single problem.
 */
using System.Text.Json;
using Xunit;

namespace Frostbeam.Tests;

/// <summary>`--check` over a fixture assets folder: one JSON line per level in the order asked, then the count.</summary>
public class CheckModeTests
{
    /// <summary>
    /// A level that doesn't exist still gets its own line and counts as failed, and one failure is
    /// enough for exit code 1.
    /// </summary>
    public static readonly TheoryData<string[], int, string> Checks = new()
    {
        // levels, exit code, pass per level
        { new[] { "framed" }, 0, "framed pass" },
        // Several levels go to worker processes; the lines still come in the order asked.
        { new[] { "offscreen", "framed" }, 1, "offscreen fail, framed pass" },
        { new[] { "framed", "nosuch" }, 1, "framed pass, nosuch fail" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Check_reports_each_level_and_the_count_and_exits_1_when_any_fails(string[] levels, int code, string verdicts)
    {
        var args = new List<string> { "--check", "--assets", FixtureAssets.Directory, "--window", "540x960" };
        foreach (var l in levels) args.AddRange(new[] { "--scene", l });

        var r = GameProcess.Run(args);

        Assert.True(r.ExitCode == code, r.ToString());
        var lines = r.StdoutLines;
        Assert.Equal(levels.Length + 1, lines.Length);
        var seen = new List<string>();
        foreach (var line in lines[..^1])
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            bool pass = root.GetProperty("pass").GetBoolean();
            int problems = root.GetProperty("problems").GetArrayLength();
            // A level passes exactly when nothing is wrong with it.
            Assert.Equal(pass, problems == 0);
            seen.Add(root.GetProperty("scene").GetString() + (pass ? " pass" : " fail"));
        }
        Assert.Equal(verdicts, string.Join(", ", seen));
        int passed = seen.Count(s => s.EndsWith(" pass", StringComparison.Ordinal));
        // For offscreen and framed this reads: checked: 2 levels, 1 passed, 1 failed.
        Assert.Equal($"checked: {levels.Length} levels, {passed} passed, {levels.Length - passed} failed", lines[^1]);
    }

    [Fact]
    public void A_level_out_of_view_names_the_object_the_point_and_the_window()
    {
        var r = GameProcess.Run("--check", "--assets", FixtureAssets.Directory, "--window", "540x960", "--scene", "offscreen");
        Assert.True(r.ExitCode == 1, r.ToString());
        using var json = JsonDocument.Parse(r.StdoutLines[0]);
        // TryGetProperty comes first so that a problem without an object is passed over and not
        // thrown on. Only the start of the text is compared, which leaves the distance after it
        // free to change.
        Assert.Contains(json.RootElement.GetProperty("problems").EnumerateArray(), p =>
            p.TryGetProperty("object", out var o) && o.GetString() == "Walker"
            && p.GetProperty("point").GetString() == "Stop" && p.GetProperty("window").GetString() == "540x960"
            && p.GetProperty("what").GetString()!.StartsWith("off-screen right by", StringComparison.Ordinal));
    }
}
