using Frostbeam.Authoring.Checking;
using Xunit;

namespace Frostbeam.Authoring.Tests.Checking;

/// <summary>The game's own levels whose shooters were rebuilt to see the hero the honest way, through a grating.</summary>
[Trait("Category", "level")]
public class RebuiltLevelTests
{
    [Theory]
    [InlineData("level2")]
    [InlineData("level29")]
    public void The_levels_with_shooters_on_gratings_pass_the_checker_at_every_window(string level)
    {
        var report = new LevelChecker(new CheckOptions
        {
            AssetsDirectory = CheckAssets.RepoAssets,
            Windows = CheckOptions.DefaultWindows,
        }).Check(level);
        Assert.True(report.Pass, report.ToJsonLine());
    }
}
