/*
 * Runs the warm-up world beside a player's world and checks both sides of the wall between them.
 * WarmupWorld.Start runs the callback inside the hidden world and returns a task whose report
 * carries the frames played and, on failure, the problem. The callbacks copy what they see into
 * locals, since that world and its folder are gone once the task completes. The tests then compare
 * the player's world with snapshots taken beforehand, covering a full play, a stop as the level
 * starts, and broken assets or a fault.
 */
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

/// <summary>
/// The hidden warm-up world plays its level on its own thread while the player's world runs, and leaves no trace:
/// not in the player's world, preferences, files, analytics or log, and not on the console. When its level is
/// missing or damaged it says why and the game goes on.
/// </summary>
[Trait("Category", "level")]
public class WarmupWorldTests
{
    /// <summary>
    /// WaitAsync throws once this has passed, so a warm-up that hangs fails its test instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Everything under a folder, with its bytes.</summary>
    private static Dictionary<string, string> Files(string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    /// <summary>
    /// Stands beside the console sink and keeps each message, so a test can ask whether a line got
    /// that far. It locks because the two worlds log from different threads.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        private readonly List<string> _lines = new();
        public void Write(LogLevel level, string message) { lock (_lines) _lines.Add(message); }
        public bool Any(string part) { lock (_lines) return _lines.Any(l => l.Contains(part, StringComparison.Ordinal)); }
    }

    [Fact]
    public async Task It_plays_its_level_to_the_win_dialog_and_the_players_world_files_analytics_and_log_never_see_it()
    {
        using var player = new GameHost(repoAssets: true);
        player.Host.LoadScene("level1");
        player.RunFrames(5);
        // These marks give the warm-up something to find if the worlds leak into each other: a
        // saved preference and a recorded event.
        Prefs.SetInt("player-probe", 7);
        Prefs.Save();
        EventAnalytics.LogEvent("PLAYER_MARK");
        string playerData = Application.persistentDataPath;
        // Taken after Save, so the player's own write is already in the snapshot and does not
        // count as a difference later.
        var filesBefore = Files(playerData);
        // Sorted because the comparison should not hang on the order in which objects are found;
        // repeated names stay in the list and count.
        var objectsBefore = EngineObject.FindObjectsOfType<Transform>().Select(t => t.name).OrderBy(n => n).ToList();
        int eventsBefore = EventAnalytics.Sent.Count;

        string? warmData = null, warmOutcome = null;
        int warmEvents = 0;
        // Starts as true so that the check below fails if the callback never runs.
        bool sawPlayer = true;
        var console = new Lines();
        Debug.SetSinks(new ConsoleLogSink(), console);
        WarmupReport report;
        try
        {
            report = await WarmupWorld.Start((host, _) =>
            {
                // Evaluated inside the warm-up world, where Prefs and EventAnalytics should
                // resolve to its own state and not the player's.
                sawPlayer = Prefs.HasKey("player-probe") || EventAnalytics.Sent.Any(e => e.name == "PLAYER_MARK");
                // Has to be read here: outside the callback the same property gives the player's
                // folder.
                warmData = Application.persistentDataPath;
                WarmupLevel.Play(host, GameHost.RepoAssets);
                warmOutcome = LevelOutcome.Current;
                warmEvents = EventAnalytics.Sent.Count;
                // The reverse probes: a saved preference and a log line that must not turn up on
                // the player's side.
                Prefs.SetInt("warm-probe", 1);
                Prefs.Save();
                Debug.LogWarning("WARMUP_MARK");
            }).WaitAsync(Limit);
        }
        finally { Debug.SetSinks(new ConsoleLogSink()); }

        Assert.Null(report.Problem);
        // It really played: a win, with the analytics a level sends, in a world of its own with its own folder.
        Assert.Equal(LevelOutcome.Win, warmOutcome);
        Assert.True(warmEvents > 0, "the warm-up world sent no analytics of its own");
        // The lower bound rules out a world that ended without really playing; the upper one ties
        // the run to the level's own frame limit.
        Assert.InRange(report.Frames, 60, WarmupLevel.MaxFrames + 400);
        Assert.False(sawPlayer, "the warm-up world saw the player's preferences or analytics");
        Assert.NotNull(warmData);
        Assert.NotEqual(playerData, warmData);
        // The task completes only after the folder is removed, so no wait is needed before
        // looking.
        Assert.False(Directory.Exists(warmData), $"the warm-up folder {warmData} was left behind");

        // The player's world is as it was, still the current one on this flow.
        Assert.Same(player.Host.Runtime, EngineRuntime.CurrentIfAny);
        // The warm-up loaded a level full of objects of its own; none may be found from here.
        Assert.Equal(objectsBefore, EngineObject.FindObjectsOfType<Transform>().Select(t => t.name).OrderBy(n => n).ToList());
        // The warm-up's outcome was a win, yet the player's level is still undecided.
        Assert.Equal(LevelOutcome.None, LevelOutcome.Current);
        Assert.Equal(eventsBefore, EventAnalytics.Sent.Count);
        Assert.False(Prefs.HasKey("warm-probe"));
        // Compares relative paths and contents, so a file added, removed or rewritten shows up.
        Assert.Equal(filesBefore, Files(playerData));
        Assert.False(player.Log.Lines.Any(l => l.Contains("WARMUP_MARK")), "the warm-up's line reached the player's log");
        Assert.False(console.Any("WARMUP_MARK"), "the warm-up's line reached the console");
        player.RunFrames(5); // and the player's world goes on
    }

    [Fact]
    public async Task Stopped_as_the_game_ends_it_throws_its_world_and_folder_away_at_once()
    {
        using var stop = new CancellationTokenSource();
        string? warmData = null;
        var playing = WarmupWorld.Start((host, cancel) =>
        {
            warmData = Application.persistentDataPath;
            // Cancelling from inside the callback makes sure the world and its folder already
            // exist when the stop arrives.
            stop.Cancel(); // the game ends as the level starts
            // The token passed on is the one the callback received; Play must notice through it
            // that stop was cancelled.
            WarmupLevel.Play(host, GameHost.RepoAssets, cancel);
        }, stop.Token);
        var report = await playing.WaitAsync(Limit);
        // Being stopped is a normal end, not a problem to report.
        Assert.Null(report.Problem);
        // At most two frames may pass, which shows that Play gave up at once instead of finishing
        // the level.
        Assert.InRange(report.Frames, 0, 2);
        Assert.False(Directory.Exists(warmData));
    }

    /// <summary>
    /// The first text selects the damage by exact match in the test body; a text that matches no
    /// branch there leaves an empty Scenes folder, which is the "no scene file" case.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // what is wrong with the warm-up's assets, what the report says
        { "no scene file", "level13.scene.json" },
        { "a damaged scene file", "level13.scene.json" },
        { "no assets folder", "nowhere" },
        { "a fault while playing", "InvalidOperationException: the warm-up tripped" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_missing_or_damaged_level_or_a_fault_ends_the_warm_up_with_a_reason_and_nothing_else(string what, string reason)
    {
        using var player = new GameHost(repoAssets: true);
        player.Host.LoadScene("level1");
        var objectsBefore = EngineObject.FindObjectsOfType<Transform>().Count();
        string assets = Path.Combine(Path.GetTempPath(), "frostbeam-warm-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        // The text breaks off inside the objects array, so the file exists but cannot be parsed.
        if (what == "a damaged scene file") File.WriteAllText(Path.Combine(assets, "Scenes", "level13.scene.json"), "{ \"format\": 1, \"objects\": [ {");
        // Points at a child folder that is never created, while its parent does exist and still
        // has to be cleaned up.
        if (what == "no assets folder") assets = Path.Combine(assets, "nowhere");
        string? warmData = null;
        try
        {
            var report = await WarmupWorld.Start((host, _) =>
            {
                warmData = Application.persistentDataPath;
                // Thrown on the warm-up's side; it must come back as text in the report, with type
                // and message, and not out of the await.
                if (what == "a fault while playing") throw new InvalidOperationException("the warm-up tripped");
                WarmupLevel.Play(host, assets);
            }).WaitAsync(Limit);

            Assert.NotNull(report.Problem);
            Assert.Contains(reason, report.Problem);
            Assert.False(Directory.Exists(warmData));
            Assert.Same(player.Host.Runtime, EngineRuntime.CurrentIfAny);
            Assert.Equal(objectsBefore, EngineObject.FindObjectsOfType<Transform>().Count());
            // The reason belongs in the report only; the player's log must stay free of errors.
            Assert.Empty(player.Log.Errors);
            player.RunFrames(5);
        }
        finally
        {
            // In the "nowhere" case assets names the missing child, so its parent is the folder to
            // delete.
            string root = what == "no assets folder" ? Path.GetDirectoryName(assets)! : assets;
            Directory.Delete(root, recursive: true);
        }
    }
}
