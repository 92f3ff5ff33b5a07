using Xunit;

namespace Frostbeam.Tests;

/// <summary>
/// Runs that cannot start end with the documented code and a message naming what is wrong:
/// 3 a missing or damaged scene or assets folder, 4 no display for the window, 5 an unusable data directory.
/// </summary>
public class ExitCodeTests
{
    // Each case builds its command line inside a fresh folder: {tmp} is that folder, {fixtures} the fixture assets.
    public static readonly TheoryData<string, int, string> Failures = new()
    {
        // command line, exit code, what standard error says
        { "--headless --frames 5 --assets {tmp}/nowhere", 3, "assets folder '{tmp}/nowhere' has no Scenes folder" },
        { "--headless --frames 5 --assets {tmp}", 3, "assets folder '{tmp}' has no Scenes folder" },
        { "--headless --frames 5 --scene nosuch", 3, "no scene named 'nosuch' in " },
        { "--headless --frames 5 --scene nosuch --assets {fixtures}", 3, "no scene named 'nosuch' in {fixtures}/Scenes" },
        { "--headless --frames 5 --scene broken --assets {fixtures}", 3, "{fixtures}/Scenes/broken.scene.json: object \"Hero\"" },
        // In the window the world loads while the window opens: the same failures, the same codes.
        { "--frames 5 --scene nosuch --assets {fixtures}", 3, "no scene named 'nosuch' in {fixtures}/Scenes" },
        { "--frames 5 --scene broken --assets {fixtures}", 3, "{fixtures}/Scenes/broken.scene.json: object \"Hero\"" },
        { "--check --scene framed --assets {tmp}/nowhere", 3, "assets folder '{tmp}/nowhere' has no Scenes folder" },
        { "--headless --frames 5 --data-dir {tmp}/afile", 5, "data directory '{tmp}/afile' is a file, not a folder" },
        { "--headless --frames 5 --data-dir {tmp}/afile/below", 5, "data directory '{tmp}/afile/below' can't be used" },
        { "--sweep --scene framed --assets {fixtures} --data-dir {tmp}/afile", 5, "data directory '{tmp}/afile' is a file" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_run_that_cannot_start_exits_with_its_code_and_names_the_cause(string line, int code, string message)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.Sub("afile"), "not a folder");
        string Fill(string s) => s.Replace("{tmp}", tmp.Path).Replace("{fixtures}", FixtureAssets.Directory);
        var args = Fill(line).Split(' ').ToList();
        // Headless runs keep their files apart unless the case is about the data directory.
        if (!args.Contains("--data-dir") && !args.Contains("--check")) args.AddRange(new[] { "--data-dir", tmp.Sub("data") });

        var r = GameProcess.Run(args);

        Assert.True(r.ExitCode == code, r.ToString());
        Assert.Contains("frostbeam: " + Fill(message), r.Stderr);
    }

    public static readonly TheoryData<string?, string> NoDisplay = new()
    {
        // DISPLAY (null: unset), what standard error says
        { null, "DISPLAY is not set" },
        { "", "DISPLAY is not set" },
        // A display number nothing listens on.
        { ":" + UnusedDisplay(), "the X display \":" + UnusedDisplay() + "\" cannot be opened" },
    };

    /// <summary>
    /// A display number no X server holds: above the ones test runs start theirs on (tools/test.sh takes
    /// 140-199), and with neither a lock file nor a socket, since other runs on this machine keep theirs.
    /// </summary>
    private static int UnusedDisplay()
    {
        for (int n = 600; ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
    }

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void A_window_run_without_a_display_exits_4_and_points_to_headless(string? display, string message)
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(new[] { "--frames", "5", "--data-dir", tmp.Sub("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 4, r.ToString());
        Assert.Contains(message, r.Stderr);
        // Said once: the display check's own words may already name it.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(r.Stderr, "--headless"));
        Assert.Equal("", r.Stdout);
    }
}
