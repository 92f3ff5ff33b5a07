/*
 * Runs the executable with --generate and hands the level file it wrote to later runs: headless
 * play by the bot, the layout check and the level checker. The tests go through Generate, which
 * supplies the repository's assets, and each keeps its files in its own TempDir. Within a test the
 * order matters, since the generating run has to exit with 0 before another run can read its file.
 */
using Xunit;

namespace Frostbeam.Tests;

/// <summary>`--generate`: the file it writes, played and checked by the executable like any level.</summary>
public class GenerateModeTests
{
    /// <summary>
    /// Puts --assets before the caller's arguments, so a test that needs another assets folder
    /// calls GameProcess.Run directly.
    /// </summary>
    private static RunResult Generate(params string[] args) =>
        GameProcess.Run(new[] { "--assets", FixtureAssets.RepoAssets }.Concat(args));

    [Fact]
    public void The_same_seed_writes_the_same_bytes_to_a_file_or_to_standard_output()
    {
        using var tmp = new TempDir();
        // TempDir creates only its root, so this run also has to create the folder "a" for its
        // output.
        var a = Generate("--generate", "12", "--difficulty", "4", "--out", tmp.Sub("a/gen12.scene.json"));
        var b = Generate("--generate", "12", "--difficulty", "4", "--out", tmp.Sub("b.scene.json"));
        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(b.ExitCode == 0, b.ToString());
        Assert.StartsWith("generated " + tmp.Sub("a/gen12.scene.json") + ": seed 12, difficulty 4, ", a.Stdout);
        byte[] bytes = File.ReadAllBytes(tmp.Sub("a/gen12.scene.json"));
        Assert.Equal(bytes, File.ReadAllBytes(tmp.Sub("b.scene.json")));

        var piped = Generate("--generate", "12", "--difficulty", "4");
        Assert.True(piped.ExitCode == 0, piped.ToString());
        // The whole text is compared, so a status line like the "generated ..." one above would
        // break this when no --out is given.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(bytes), piped.Stdout);
        Assert.NotEqual(piped.Stdout, Generate("--generate", "13", "--difficulty", "4").Stdout);
    }

    [Fact]
    public void A_generated_level_is_played_from_its_file_and_won_by_the_bot()
    {
        using var tmp = new TempDir();
        string file = tmp.Sub("gen5-d1.scene.json");
        Assert.Equal(0, Generate("--generate", "5", "--difficulty", "1", "--out", file).ExitCode);
        var r = Generate("--scene", file, "--headless", "--autoplay", "--frames", "4000", "--summary", "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 0, r.ToString());
        // The reported scene name is the file name without its folder and ".scene.json":
        // gen5-d1.scene.json gives gen5-d1.
        Assert.Contains("\"scene\":\"gen5-d1\"", r.Stdout);
        Assert.Contains("\"outcome\":\"win\"", r.Stdout);
    }

    [Fact]
    public void A_generated_level_passes_the_checker_and_the_layout_check_in_an_assets_folder()
    {
        using var tmp = new TempDir();
        string scenes = tmp.Sub("Scenes");
        Directory.CreateDirectory(scenes);
        Assert.Equal(0, Generate("--generate", "8", "--difficulty", "3", "--out", Path.Combine(scenes, "gen8.scene.json")).ExitCode);
        // The temporary folder serves as the assets folder here, which is why the level was
        // written under its Scenes folder.
        var layout = GameProcess.Run("--format-scenes", "--check", "--assets", tmp.Path);
        Assert.True(layout.ExitCode == 0, layout.ToString());
        var check = Generate("--check", "--scene", Path.Combine(scenes, "gen8.scene.json"), "--window", "540x960");
        Assert.True(check.ExitCode == 0, check.ToString());
        // On a list of lines, Contains looks for an equal element, so the full line must match,
        // not a part of it.
        Assert.Contains("checked: 1 levels, 1 passed, 0 failed", check.StdoutLines);
    }

    [Fact]
    public void A_scene_file_that_is_not_there_fails_with_its_name()
    {
        using var tmp = new TempDir();
        var r = Generate("--scene", tmp.Sub("missing.scene.json"), "--headless", "--frames", "5", "--data-dir", tmp.Sub("data"));
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains("missing.scene.json", r.Stderr);
    }
}
