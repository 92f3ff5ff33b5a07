/*
 * Tests the command-line parser directly, without starting the game. Two tables drive it: Accepted
 * pairs a line with one property and its expected value, and Refused pairs a line with part of the
 * error message. The last test keeps the README honest: it cuts out the command-line section,
 * collects the options named there, and requires each to be in the usage text and known to the
 * parser. A new option that the README mentions must therefore be added in both places.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Frostbeam.Tests;

/// <summary>The command line as the user types it: every documented option, and what is refused.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Splits on spaces only, with no quoting, so a value in the tables can't contain a space. An
    /// empty line gives no arguments at all.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>An option's parsed value in plain words, so one table covers flags, values and lists.</summary>
    private static string Read(CommandLine o, string property) => typeof(CommandLine).GetProperty(property)!.GetValue(o) switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        System.Collections.IEnumerable list and not string => string.Join(",", list.Cast<object>()),
        var v => v.ToString()!,
    };

    /// <summary>
    /// A row checks one property, so a line that sets several appears once for each. A repeated
    /// --scene fills the Scenes list in order, while Scene holds the last one given. Properties are
    /// named as text and looked up by reflection, so renaming one breaks its rows at run time, not
    /// at compile time.
    /// </summary>
    public static readonly TheoryData<string, string, string> Accepted = new()
    {
        // command line, property, value
        { "", "Scene", "null" },
        { "", "Headless", "false" },
        { "", "Frames", "null" },
        { "--scene level3", "Scene", "level3" },
        { "--scene level3 --scene level4", "Scenes", "level3,level4" },
        { "--scene level3 --scene level4", "Scene", "level4" },
        { "--headless", "Headless", "true" },
        { "--frames 300", "Frames", "300" },
        { "--autoplay", "Autoplay", "true" },
        { "--data-dir /tmp/d", "DataDir", "/tmp/d" },
        { "--assets /tmp/a", "AssetsDir", "/tmp/a" },
        { "--settings /tmp/s.json", "SettingsFile", "/tmp/s.json" },
        { "--screenshot /tmp/x.png", "Screenshot", "/tmp/x.png" },
        { "--summary", "Summary", "true" },
        { "--perf", "Perf", "true" },
        { "--help", "Help", "true" },
        { "-h", "Help", "true" },
        { "--check", "Check", "true" },
        { "--check --window 540x960 --window 1080x1920", "Windows", "540x960,1080x1920" },
        { "--check --banner", "Banner", "true" },
        { "--format-scenes", "FormatScenes", "true" },
        { "--format-scenes --check", "Check", "true" },
        { "--scene level2 --watch", "Watch", "true" },
        { "--edit level2", "Edit", "level2" },
        // The sweep is the bot's run without a window.
        { "--sweep", "Sweep", "true" },
        { "--sweep", "Headless", "true" },
        { "--sweep", "Autoplay", "true" },
        { "--headless --scene level1 --autoplay --frames 1200 --summary", "Frames", "1200" },
        { "--generate 42", "Generate", "42" },
        { "--generate -7", "Generate", "-7" },
        { "--generate 42", "Difficulty", "null" },
        { "--generate 42 --difficulty 5 --out /tmp/l.scene.json", "Difficulty", "5" },
        { "--generate 42 --difficulty 5 --out /tmp/l.scene.json", "Out", "/tmp/l.scene.json" },
        { "--generate-sweep 200", "GenerateSweep", "200" },
        { "--generate-sweep 200 --seed 1000 --difficulty 2", "FirstSeed", "1000" },
        { "--scene /tmp/gen1-d3.scene.json --headless --autoplay", "Scene", "/tmp/gen1-d3.scene.json" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Each_option_sets_what_it_names(string line, string property, string expected)
    {
        Assert.Equal(expected, Read(CommandLine.Parse(Split(line)), property));
    }

    /// <summary>
    /// The message is matched as a fragment, so later rows for the same option give only the part
    /// that differs. A value missing at the end of the line and one followed by another option are
    /// refused alike: in --scene --headless the second word is not taken as a scene. A single dash
    /// is different, as -5 reaches the number check and is refused there by value. The rows of
    /// nines are whole numbers too large for a 32-bit and a 64-bit integer.
    /// </summary>
    public static readonly TheoryData<string, string> Refused = new()
    {
        // command line, what the message says
        { "--bogus", "unknown option '--bogus'" },
        { "level1", "unknown option 'level1'" },
        { "--scene", "option --scene needs a value" },
        { "--scene --headless", "option --scene needs a value" },
        { "--data-dir", "option --data-dir needs a value" },
        { "--frames", "option --frames needs a value" },
        { "--frames 0", "--frames needs a positive whole number, not '0'" },
        { "--frames -5", "not '-5'" },
        { "--frames 1.5", "not '1.5'" },
        { "--frames lots", "not 'lots'" },
        { "--frames 99999999999", "not '99999999999'" },
        { "--check --window 540", "--window needs a size such as 540x960, not '540'" },
        { "--check --window 0x960", "not '0x960'" },
        { "--window 540x960", "--window and --banner belong to --check" },
        { "--banner", "--window and --banner belong to --check" },
        { "--headless --watch --scene level1", "--watch and --edit need the window" },
        { "--headless --edit level1", "--watch and --edit need the window" },
        { "--headless --screenshot /tmp/x.png", "--screenshot needs the window" },
        { "--generate", "option --generate needs a value" },
        { "--generate seven", "--generate needs a whole number as its seed, not 'seven'" },
        { "--generate 1.5", "not '1.5'" },
        { "--generate 99999999999999999999", "not '99999999999999999999'" },
        { "--generate 1 --difficulty 0", "--difficulty needs a whole number from 1 to 5, not '0'" },
        { "--generate 1 --difficulty 6", "not '6'" },
        { "--generate 1 --difficulty hard", "not 'hard'" },
        { "--difficulty 3", "--out and --difficulty belong to --generate" },
        { "--out /tmp/x.scene.json", "--out and --difficulty belong to --generate" },
        { "--generate 1 --scene level1", "--generate and --generate-sweep run on their own" },
        { "--generate 1 --check", "--generate and --generate-sweep run on their own" },
        { "--generate 1 --generate-sweep 5", "can't be combined" },
        { "--generate-sweep 0", "--generate-sweep needs a positive whole number of levels, not '0'" },
        { "--generate-sweep 10 --out /tmp/x", "--out belongs to --generate" },
        { "--seed 5", "--seed belongs to --generate-sweep" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_command_line_is_refused_with_a_reason(string line, string message)
    {
        // Assert.Throws wants exactly this exception type, so a stray FormatException or
        // OverflowException from number parsing fails the test.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(Split(line)));
        Assert.Contains(message, e.Message);
    }

    private static string CommandLineSection()
    {
        string readme = File.ReadAllText(Path.Combine(FixtureAssets.RepoAssets, "..", "README.md"));
        int start = readme.IndexOf("## Command line", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no command-line section");
        // The section ends at the next heading of the same level; a ### heading doesn't match
        // because a space must follow the second #. With no later heading, it runs to the end of
        // the file.
        int end = readme.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        string section = end < 0 ? readme[start..] : readme[start..end];
        // The fuzz runner's paragraph documents that tool's options, not the game's.
        int fuzz = section.IndexOf("Damaged input", StringComparison.Ordinal);
        // Searched from the first marker onward, so the cut never runs backwards. If either phrase
        // is gone from the README the section stays whole, and the other tool's options are then
        // checked as if they were the game's.
        int after = fuzz < 0 ? -1 : section.IndexOf("A quick check", fuzz, StringComparison.Ordinal);
        return fuzz < 0 || after < 0 ? section : section[..fuzz] + section[after..];
    }

    /// <summary>
    /// The lookbehind skips dashes inside a word or a longer run of dashes. From --generate-sweep
    /// 200 it takes --generate-sweep as one name, and a table rule such as --- gives nothing
    /// because a letter must follow the two dashes.
    /// </summary>
    private static IEnumerable<string> OptionsIn(string text) =>
        Regex.Matches(text, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Distinct();

    [Fact]
    public void Every_option_the_readme_documents_is_in_the_usage_text_and_accepted()
    {
        var documented = OptionsIn(CommandLineSection()).ToList();
        // Guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.Contains("--summary", documented);
        var usage = OptionsIn(CommandLine.Usage).ToHashSet();
        // --project belongs to dotnet run, not to the game.
        foreach (var option in documented.Where(o => o != "--project"))
        {
            // The set holds whole names, so --generate is not taken as present just because
            // --generate-sweep is.
            Assert.Contains(option, usage);
            // Accepted alone or with the value or mode it belongs with: anything but "unknown option".
            var e = Record.Exception(() => CommandLine.Parse(new[] { option }));
            // Many options can't stand alone: --scene lacks its value and --banner lacks --check.
            // Those errors still prove that the parser knows the name, so only the unknown-option
            // message counts as a failure.
            Assert.False(e is UsageException u && u.Message.StartsWith("unknown option", StringComparison.Ordinal), option + ": " + e?.Message);
        }
    }
}
