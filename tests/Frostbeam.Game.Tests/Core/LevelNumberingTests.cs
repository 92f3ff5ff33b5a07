/*
 * Checks how a level number becomes a progression string and how a saved level index becomes a
 * scene name. The scene tests swap in a fake scene source, save an index, call goToCurrentLevel
 * and look at the scene it asks for, so no real level is built. Saved indexes count from 0 into
 * the level order and wrap at its length, while the scene name carries the number found at that
 * entry.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "unit")]
public class LevelNumberingTests
{
    [Theory]
    [InlineData(1, "level001")]
    [InlineData(7, "level007")]
    [InlineData(9, "level009")]
    [InlineData(10, "level010")]
    [InlineData(42, "level042")]
    [InlineData(99, "level099")]
    [InlineData(100, "level100")]
    [InlineData(123, "level123")]
    public void Progression_strings_pad_the_level_number_to_three_digits(int level, string expected) =>
        Assert.Equal(expected, GameController.GetGALevelIndex(level));

    /// <summary>
    /// Some cultures write the minus sign with characters other than the plain hyphen; the expected
    /// text keeps the hyphen. A negative number is padded like a single digit, so -1 gives two
    /// zeros and then "-1".
    /// </summary>
    [Theory]
    [InlineData("sv-SE", -1, "level00-1")]
    [InlineData("ar-SA", -5, "level00-5")]
    [InlineData("ar-SA", 123, "level123")]
    public void Progression_strings_do_not_follow_the_players_number_format(string culture, int level, string expected)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            Assert.Equal(expected, GameController.GetGALevelIndex(level));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the assertion
            // throws, or later tests could inherit it.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The order has 30 entries, so index 30 comes back to the first and 61 to the second (61 - 60
    /// = 1). Index 1 gives level3 because the order is not numeric.
    /// </summary>
    [Theory]
    [InlineData(0, "level1")]
    [InlineData(1, "level3")]
    [InlineData(29, "level28")]
    [InlineData(30, "level1")]
    [InlineData(61, "level3")]
    public void The_current_level_loads_its_entry_of_the_level_order_wrapping_at_its_length(int savedIndex, string scene)
    {
        using var game = new GameHost();
        game.Host.Runtime.Scenes.Source = new AnySceneSource();
        PrefManager.setCurrentLevel(savedIndex);
        LevelManager.Instance.goToCurrentLevel(false);
        // No frame has run, so the load is still pending and its name can be read without the
        // scene being built.
        Assert.Equal(scene, game.Host.Runtime.Scenes.PendingLoad);
    }

    [Fact]
    public void A_downloaded_level_order_decides_the_scene()
    {
        using var game = new GameHost();
        game.Host.Runtime.Scenes.Source = new AnySceneSource();
        RemoteConfig.Instance = RemoteConfig.parse("{\"levelOrder\": [12, 4, 9]}")!;
        // With three entries, index 4 wraps to 4 mod 3 = 1, the second entry, which is level 4.
        PrefManager.setCurrentLevel(4);
        LevelManager.Instance.goToCurrentLevel(true);
        game.RunFrames(1);
        Assert.Equal("level4", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(0, "level3")]  // level1 is missing: the first level of the order the game has
    [InlineData(2, "level6")]  // present: loaded as named
    [InlineData(3, "level3")]  // level4 is missing
    public void A_level_the_game_lacks_falls_back_to_the_first_one_it_has(int savedIndex, string scene)
    {
        using var game = new GameHost();
        // The order begins 1, 3, 6, 4, so level3 is the first entry present here and level6 is the
        // one that index 2 names.
        game.Host.Runtime.Scenes.Source = new OnlySceneSource("level3", "level6");
        PrefManager.setCurrentLevel(savedIndex);
        LevelManager.Instance.goToCurrentLevel(false);
        Assert.Equal(scene, game.Host.Runtime.Scenes.PendingLoad);
        // Each fallback logs one error; a level that is present logs none.
        Assert.Equal(scene == "level6" ? 0 : 1, game.Log.Errors.Count(l => l.StartsWith("zrv level scene")));
    }

    /// <summary>
    /// Knows just the names it was given and builds empty scenes, which is enough where the test
    /// looks at names alone.
    /// </summary>
    private sealed class OnlySceneSource : ISceneSource
    {
        private readonly HashSet<string> _names;
        public OnlySceneSource(params string[] names) => _names = new HashSet<string>(names);
        public bool Exists(string sceneName) => _names.Contains(sceneName);
        public IReadOnlyList<GameObject> Build(string sceneName) => Array.Empty<GameObject>();
    }

    /// <summary>
    /// Claims that every scene exists, so the level order alone decides the name and the fallback
    /// stays out of play.
    /// </summary>
    private sealed class AnySceneSource : ISceneSource
    {
        public bool Exists(string sceneName) => true;
        public IReadOnlyList<GameObject> Build(string sceneName) => Array.Empty<GameObject>();
    }
}
