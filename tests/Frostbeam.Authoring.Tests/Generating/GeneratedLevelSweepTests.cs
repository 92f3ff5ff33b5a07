using Frostbeam.Authoring.Checking;
using Frostbeam.Authoring.Generating;
using Xunit;

namespace Frostbeam.Authoring.Tests.Generating;

/// <summary>
/// Generated levels through the level checker, in this process: framed at every window, won by the bot,
/// and lost or waiting without a player. A few seeds per difficulty keep CI quick; the README's
/// `--generate-sweep 1000` is the full run.
/// </summary>
[Trait("Category", "level")]
public class GeneratedLevelSweepTests
{
    public const int SeedsPerDifficulty = 6;


    public static IEnumerable<object[]> Levels() =>
        GeneratedSweep.Levels(firstSeed: 1001, count: SeedsPerDifficulty * LevelGenerator.MaxDifficulty, difficulty: null)
            .Select(l => new object[] { l.seed, l.difficulty });

    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "frostbeam-generated-tests-" + Environment.ProcessId);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_generated_level_passes_the_checker(long seed, int difficulty)
    {
        var sweep = new GeneratedSweep(CheckAssets.RepoAssets, new CheckOptions { AssetsDirectory = CheckAssets.RepoAssets });
        var entry = Assert.Single(sweep.Run(new[] { (seed, difficulty) }, Folder, TextWriter.Null));
        Assert.True(entry.BotWon, entry.Report.ToJsonLine());
        Assert.True(entry.Report.Pass, $"stops {string.Join(", ", entry.Stops)}: {entry.Report.ToJsonLine()}");
    }

    [Fact]
    public void The_sweep_s_figures_count_wins_passes_and_name_each_failure_with_its_seed()
    {
        var won = new LevelReport("a");
        var lost = new LevelReport("b");
        lost.Add(new Problem("Pipe2", "540x960", null, LevelChecker.NotWonPrefix + "the hero died at Pipe2"));
        var framed = new LevelReport("c");
        framed.Add(new Problem("Door1", "1280x720", "Switch", "under SettingsButton"));
        var entries = new[]
        {
            new GeneratedSweep.Entry(1, 1, "a", new[] { "Pipe" }, won),
            new GeneratedSweep.Entry(2, 2, "b", new[] { "Pool", "Pipe" }, lost),
            new GeneratedSweep.Entry(3, 2, "c", new[] { "Door" }, framed),
        };
        var o = new StringWriter();
        Assert.Equal(1, GeneratedSweep.Summarize(entries, o));
        string text = o.ToString();
        Assert.Contains("bot won:        2/3 (66.7 %)", text);
        Assert.Contains("checker passed: 1/3 (33.3 %)", text);
        Assert.Contains("difficulty 2: bot won 1/2 (50.0 %), checker passed 0/2 (0.0 %)", text);
        Assert.Contains("seed 2 difficulty 2 (Pool, Pipe): b", text);
        Assert.Contains("Pipe2 540x960: not won by the bot: the hero died at Pipe2", text);
        Assert.Contains("Door1 1280x720 Switch: under SettingsButton", text);
        Assert.DoesNotContain("seed 1 ", text);
        Assert.Equal(0, GeneratedSweep.Summarize(entries[..1], TextWriter.Null));
    }
}

/// <summary>
/// Generated levels the bot once lost or misplayed, kept as they were written: a pipe stop with the next
/// stop's mirror in view of the landscape window (the beam used to touch it under the settings gear), and a
/// pool and a pipe with the camera shifted back onto the hero (no aim was found).
/// </summary>
[Collection("engine")]
[Trait("Category", "level")]
public class GeneratedRegressionTests
{
    [Theory]
    [InlineData("next-mirror-in-view")]
    [InlineData("camera-shifted-back")]
    public void A_generated_level_the_bot_once_failed_passes_the_checker(string scene)
    {
        var report = new LevelChecker(new CheckOptions { AssetsDirectory = CheckAssets.Directory }).Check(scene);
        Assert.True(report.Pass, report.ToJsonLine());
    }
}
