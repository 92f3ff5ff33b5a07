/*
 * Pins what a remote configuration holds when it is built without a document, what a JSON document
 * changes in it, and which text yields null. Each test takes its instance from the constructor or
 * from RemoteConfig.parse, then reads fields directly and the two lists through their getters,
 * which fall back on built-in values. The last test leaves configuration aside and checks that
 * FileHelper.readAllText turns down an endless file.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "unit")]
public class RemoteConfigTests
{
    /// <summary>
    /// A permutation of 1 to 30 in which the first fifteen entries hold 1 to 15 and the rest 16 to
    /// 30; an edit must keep each number exactly once.
    /// </summary>
    private static readonly int[] BuiltInOrder =
        { 1, 3, 6, 4, 2, 7, 5, 8, 13, 9, 14, 10, 11, 12, 15, 20, 21, 24, 27, 23, 16, 18, 25, 30, 26, 17, 19, 22, 29, 28 };

    [Fact]
    public void A_configuration_built_without_a_document_has_every_default()
    {
        var c = new RemoteConfig();
        Assert.Equal(
            (0, 1, 60f, 2, 3, 90f, 0, 3, 3, 0, 3, 5, 1),
            (c.is_interstitial_open, c.is_rewardvideo_open, c.interstitial_pause_interval, c.interstitial_level_interval,
             c.interstitial_level_show, c.interstitial_time_interval, c.is_banner_open, c.banner_show_level, c.fail_ads_factor,
             c.is_native_open, c.ads_show_event_count, c.ads_show_event2_count, c.isForceShiming));
        Assert.Equal(new[] { "110000" }, c.shimingCity);
        Assert.Null(c.fangjia);
        Assert.Equal(BuiltInOrder, c.getLevelOrder());
        var devices = c.getWithoutBannerDevice();
        Assert.Equal(22, devices.Length);
        // Index 21 is the last of the 22 entries, so the samples cover both ends and two
        // neighbours in the middle.
        Assert.Equal(("iPad1,1", "iPadmini", "iPad2,7", "iPad4,6"), (devices[0], devices[8], devices[9], devices[21]));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"levelOrder\": []}")]
    [InlineData("{\"levelOrder\": null}")]
    public void An_absent_or_empty_level_order_selects_the_built_in_one_and_keeps_it(string json)
    {
        var c = RemoteConfig.parse(json)!;
        var first = c.getLevelOrder();
        Assert.Equal(BuiltInOrder, first);
        // Same, not Equal: the first call has to store the built-in array in levelOrder, and later
        // calls must hand back that very object.
        Assert.Same(first, c.getLevelOrder());
        Assert.Same(first, c.levelOrder);
    }

    [Fact]
    public void A_document_sets_its_keys_and_leaves_the_others_and_ignores_unknown_ones()
    {
        var c = RemoteConfig.parse("""
            { "is_banner_open": 1, "interstitial_time_interval": 45, "interstitial_pause_interval": 12.5,
              "levelOrder": [5, 2], "withoutBannerDevice": ["X1"], "unknown_key": {"a": 1} }
            """)!;
        Assert.Equal((1, 45f, 12.5f), (c.is_banner_open, c.interstitial_time_interval, c.interstitial_pause_interval));
        Assert.Equal(new[] { 5, 2 }, c.getLevelOrder());
        Assert.Equal(new[] { "X1" }, c.getWithoutBannerDevice());
        // Neither key is in the document, so both keep the constructor's defaults, 1 and 3.
        Assert.Equal((1, 3), (c.is_rewardvideo_open, c.banner_show_level));
    }

    [Fact]
    public void Banners_are_withheld_from_the_built_in_devices_when_the_document_names_none()
    {
        var c = RemoteConfig.parse("{\"is_banner_open\": 1}")!;
        Assert.Contains("iPad3,4", c.getWithoutBannerDevice());
    }

    /// <summary>
    /// The third text is valid JSON but an array, not an object; in the fourth a single value of
    /// the wrong type voids the whole document.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"levelOrder\": \"1,2\"}")]
    public void Text_that_is_not_a_document_parses_to_nothing(string text) => Assert.Null(RemoteConfig.parse(text));

    [Fact]
    public void A_cache_file_that_never_ends_is_refused_by_its_size_not_read_into_memory()
    {
        // Without this device there is nothing endless to link to, so the test ends here and
        // passes.
        if (!File.Exists("/dev/zero")) return;
        string link = Path.Combine(Path.GetTempPath(), "frostbeam-endless-" + Guid.NewGuid().ToString("N"));
        File.CreateSymbolicLink(link, "/dev/zero");
        try
        {
            // Listening must start before the read, or the error line would be missed.
            using var log = new LogCapture();
            Assert.Null(FileHelper.readAllText(link));
            Assert.Contains(log.Errors, e => e.Contains(link) && e.Contains("larger than"));
        }
        finally { File.Delete(link); }
    }
}
