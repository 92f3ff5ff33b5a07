using Frostbeam.Authoring.Checking;
using Xunit;

namespace Frostbeam.Authoring.Tests.Checking;

/// <summary>
/// Checked with the banner on, a level is played as a player with the banner sees it: the game shows its own
/// strip behind the banner and lifts the level screen's controls above it.
/// </summary>
[Trait("Category", "level")]
public class BannerCheckTests
{
    private static readonly WindowSize Landscape = new(1280, 720);

    private static LevelReport Check(string scene, string assets, bool bannerOn, params WindowSize[] windows) =>
        new LevelChecker(new CheckOptions { AssetsDirectory = assets, Windows = windows, BannerOn = bannerOn }).Check(scene);

    /// <summary>A prop standing on the low ground, its foot at the bottom of the picture while the view widens.</summary>
    [Fact]
    public void With_the_banner_on_the_game_draws_its_strip_and_a_target_under_it_is_reported()
    {
        var on = Check("bannerprop", CheckAssets.Directory, true, Landscape);
        Assert.Contains(on.Problems, p => p.Object == "Prop" && p.What == "under BannerBG" && p.Window == "1280x720");
        var off = Check("bannerprop", CheckAssets.Directory, false, Landscape);
        Assert.True(off.Pass, off.ToJsonLine());
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    public void The_bomb_prop_stays_clear_of_the_banner_while_the_view_settles(int width, int height)
    {
        var report = Check("level23", CheckAssets.RepoAssets, true, new WindowSize(width, height));
        Assert.True(report.Pass, report.ToJsonLine());
    }
}
