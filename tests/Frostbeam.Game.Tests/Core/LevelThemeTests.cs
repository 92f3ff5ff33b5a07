/*
 * Checks which look a level gets, first as plain arithmetic and then in loaded scenes.
 * LevelTheme.positionOf turns a scene name into a place in the level order, lookFor turns that
 * place into day, dusk or night, and the scene tests check that the look reaches the sky, the
 * camera and the lights. They run two frames after each load before reading the result.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "unit")]
public class LevelThemeTests
{
    /// <summary>
    /// Scene numbers in playing order; the index is the position, so level28, the last of 30, is at
    /// 29.
    /// </summary>
    private static readonly int[] Order = { 1, 3, 6, 4, 2, 7, 5, 8, 13, 9, 14, 10, 11, 12, 15, 20, 21, 24, 27, 23, 16, 18, 25, 30, 26, 17, 19, 22, 29, 28 };

    /// <summary>
    /// Within a round of 30, positions 0 to 9 are day, 10 to 14 dusk and 15 to 29 night. Position
    /// -3 wraps to 27 and so is night.
    /// </summary>
    [Theory]
    [InlineData(0, "day")]
    [InlineData(9, "day")]
    [InlineData(10, "dusk")]
    [InlineData(14, "dusk")]
    [InlineData(15, "night")]
    [InlineData(29, "night")]
    [InlineData(30, "day")]   // the order comes round again
    [InlineData(-3, "night")] // a debug-entered index wraps like the level order
    public void Each_group_of_levels_has_its_look(int position, string look) =>
        Assert.Equal(look, LevelTheme.lookFor(position).name);

    /// <summary>
    /// A scene found in the order ignores the saved index: level1 is at 0 even with 7 saved.
    /// </summary>
    [Theory]
    [InlineData("level1", 7, 0)]
    [InlineData("level28", 0, 29)]
    [InlineData("level99", 12, 12)] // not in the order: the saved level decides
    [InlineData("Sandbox", 4, 4)]
    public void A_level_takes_its_place_in_the_order(string scene, int saved, int position) =>
        Assert.Equal(position, LevelTheme.positionOf(scene, Order, saved));

    [Fact]
    public void Every_look_beyond_day_has_its_own_sky_and_only_the_night_has_an_aurora()
    {
        var looks = new[] { LevelTheme.Day, LevelTheme.Dusk, LevelTheme.Night };
        Assert.Equal(3, looks.Select(l => l.light).Distinct().Count());
        Assert.NotEqual(LevelTheme.Dusk.skyTop, LevelTheme.Night.skyTop);
        Assert.Equal(new[] { 0f, 0f, 1f }, looks.Select(l => l.aurora));
    }

    [Fact]
    public void A_night_level_darkens_the_sky_and_the_next_scene_starts_plain()
    {
        // level25 is at position 22 of the order, within the night group.
        using var game = new GameHost("level25", repoAssets: true);
        game.RunFrames(2);
        var theme = game.Find<LevelTheme>();
        Assert.Equal("night", theme.applied!.name);
        // The same object is read again after the next load, so the settings must be reset in
        // place; a stale aurora or sky colour would show below.
        var sky = SkySettings.current;
        Assert.Equal(1f, sky.aurora);
        Assert.Equal(LevelTheme.Night.skyBottom, Camera.main!.backgroundColor);
        Assert.All(EngineObject.FindObjectsOfType<Light>(), l => Assert.Equal(LevelTheme.Night.light, l.color));

        game.Host.LoadScene("level1");
        game.RunFrames(2);
        Assert.Equal("day", game.Find<LevelTheme>().applied!.name);
        Assert.Equal(0f, sky.aurora);
        Assert.Null(sky.skyTop);
    }

    [Fact]
    public void The_finale_trades_its_box_built_bands_for_the_soft_sky_aurora()
    {
        using var game = new GameHost("level28", repoAssets: true);
        game.RunFrames(2);
        // Passing true includes inactive objects, so bands that are switched off as whole objects
        // are found as well.
        var bands = GameObject.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.gameObject.name.StartsWith("Aurora", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this a renamed band would make the next
        // check meaningless.
        Assert.NotEmpty(bands);
        Assert.All(bands, r => Assert.False(r.enabled));
        Assert.Equal(1f, SkySettings.current.aurora);
    }
}
