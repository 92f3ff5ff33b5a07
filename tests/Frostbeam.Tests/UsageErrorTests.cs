/*
 * Runs the game with a given command line through GameProcess.Run and checks the exit code and the
 * two output streams separately. Rows of bad lines feed one theory, while help and a missing
 * settings file have facts of their own. The expected usage text is read from CommandLine.Usage,
 * so rewording it there needs no change here.
 */
using Xunit;

namespace Frostbeam.Tests;

/// <summary>What the user sees for a bad command line: exit 2, the reason and the usage on standard error.</summary>
public class UsageErrorTests
{
    /// <summary>
    /// Each row pairs the arguments with a fragment of the message; the theory puts "frostbeam: "
    /// before it, so a row must leave that prefix out.
    /// </summary>
    public static readonly TheoryData<string[], string> BadLines = new()
    {
        { new[] { "--bogus" }, "unknown option '--bogus'" },
        { new[] { "--frames", "0" }, "--frames needs a positive whole number" },
        { new[] { "--scene" }, "option --scene needs a value" },
        { new[] { "--window", "540x960" }, "--window and --banner belong to --check" },
        { new[] { "--check", "--window", "wide" }, "--window needs a size" },
        { new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window" },
        { new[] { "--headless", "--edit", "level1" }, "--watch and --edit need the window" },
        { new[] { "--generate", "x" }, "--generate needs a whole number as its seed" },
        { new[] { "--generate", "3", "--difficulty", "9" }, "--difficulty needs a whole number from 1 to 5" },
        { new[] { "--generate-sweep", "-1" }, "--generate-sweep needs a positive whole number" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_exits_2_with_the_reason_and_the_usage_on_standard_error(string[] args, string message)
    {
        var r = GameProcess.Run(args);
        // Passing r.ToString() makes a failed check show the run itself instead of only two
        // differing numbers.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("frostbeam: " + message, r.Stderr);
        Assert.Contains(CommandLine.Usage.Split('\n')[0], r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Help_prints_the_usage_on_standard_output_and_exits_0()
    {
        var r = GameProcess.Run("--help");
        Assert.True(r.ExitCode == 0, r.ToString());
        // Only the printed side is trimmed, so this holds only while CommandLine.Usage itself ends
        // without white space.
        Assert.Equal(CommandLine.Usage.ReplaceLineEndings(), r.Stdout.TrimEnd().ReplaceLineEndings());
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void A_settings_file_that_is_not_there_is_a_usage_error_naming_it()
    {
        using var tmp = new TempDir();
        // The path is built but no file is created there.
        string settings = tmp.Sub("missing-settings.json");
        var r = GameProcess.Run("--headless", "--frames", "1", "--data-dir", tmp.Sub("data"), "--settings", settings);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"settings file '{settings}' not found", r.Stderr);
    }
}
