/*
 * Covers the cached remote configuration, the file helpers that write and read such files, the
 * resets that delete them, and the address the configuration is fetched from. Tests that touch
 * files open a StartupWorld first, because the paths in PathHelper follow the running world's data
 * folder. A cache file has to be in place before RemoteConfig.Instance is first read, since that
 * access decides between the file and the defaults.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>The configuration cache in the data directory and the small file services around it.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class ConfigCacheTests
{
    [Fact]
    public void The_cache_lives_in_the_data_folder_of_the_running_world()
    {
        using var world = new StartupWorld(null);
        string data = Application.persistentDataPath;
        Assert.Equal(Path.Combine(data, "data", "remote.data"), PathHelper.CACHE_REMOTE_CONFIG_FILE);
        Assert.Equal(Path.Combine(data, "data", "weapon_remote.data"), PathHelper.CACHE_WEAPON_REMOTE_CONFIG_FILE);
    }

    /// <summary>
    /// An order that starts 1, 3, 6 with isForceShiming 1 marks the defaults; the good cache
    /// differs in both, so each row shows which source was used. A missing file is normal and goes
    /// unreported, while an empty one counts as damaged.
    /// </summary>
    public static TheoryData<string, string?, int[], int, bool> Caches => new()
    {
        // cache text (null: no file), level order in force, isForceShiming, damaged
        { "no cache", null, new[] { 1, 3, 6 }, 1, false },
        { "good cache", "{\"levelOrder\": [7, 2], \"isForceShiming\": 0}", new[] { 7, 2 }, 0, false },
        { "cut short", "{\"levelOrder\": [7, 2", new[] { 1, 3, 6 }, 1, true },
        { "wrong shape", "[1, 2, 3]", new[] { 1, 3, 6 }, 1, true },
        { "wrong type", "{\"isForceShiming\": \"yes\"}", new[] { 1, 3, 6 }, 1, true },
        { "empty", "", new[] { 1, 3, 6 }, 1, true },
    };

    [Theory]
    [MemberData(nameof(Caches))]
    public void The_first_read_takes_the_cache_or_else_the_defaults_and_reports_a_damaged_one(
        string why, string? cache, int[] orderStart, int force, bool damaged)
    {
        using var world = new StartupWorld(null);
        if (cache is not null)
        {
            Directory.CreateDirectory(PathHelper.CACHE_DATA_DIRECTORY);
            File.WriteAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE, cache);
        }
        var config = RemoteConfig.Instance;
        Assert.Equal(orderStart, config.getLevelOrder().Take(orderStart.Length));
        Assert.Equal(force, config.isForceShiming);
        // The second access returns the same object, and since the reports are counted after it,
        // it must not report the damage again.
        Assert.Same(config, RemoteConfig.Instance);
        var reports = world.Log.Errors.Where(l => l.Contains(PathHelper.CACHE_REMOTE_CONFIG_FILE)).ToList();
        Assert.True(damaged ? reports.Count == 1 : reports.Count == 0, why);
        // A damaged cache is neither deleted nor rewritten by the read.
        if (cache is not null) Assert.Equal(cache, File.ReadAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE)); // left as found
    }

    [Fact]
    public void Writing_replaces_the_whole_file_and_makes_its_folder()
    {
        using var world = new StartupWorld(null);
        string path = Path.Combine(Application.persistentDataPath, "deep", "er", "file.data");
        FileHelper.WriteAllText(path, "a much longer first text 云配");
        // The second text is shorter on purpose: overwriting in place without truncating would
        // leave the tail of the first one behind.
        FileHelper.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        // ReadAllText hides a byte-order mark, so the raw bytes are compared as well.
        Assert.Equal("short"u8.ToArray(), File.ReadAllBytes(path)); // no byte-order mark
        // The folder holds the target alone, so no temporary file may remain after a write.
        Assert.Equal(new[] { "file.data" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal("short", FileHelper.readAllText(path));
        Assert.Null(FileHelper.readAllText(path + ".missing"));
    }

    [Fact]
    public void A_failed_write_is_logged_with_the_path_and_content_and_raises_nothing()
    {
        using var world = new StartupWorld(null);
        // An ordinary file sits where the target's folder would have to be, so the folder cannot
        // be made and the write must fail.
        string blocker = Path.Combine(Application.persistentDataPath, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        string path = Path.Combine(blocker, "remote.data");
        FileHelper.WriteAllText(path, "{\"a\":1}");
        string line = Assert.Single(world.Log.Errors, l => l.StartsWith("FileWrite:"));
        // The log line closes with the path and the full content, so what could not be saved can
        // still be read there.
        Assert.EndsWith("    " + path + "   {\"a\":1}", line);
    }

    [Fact]
    public void The_developer_resets_remove_both_caches_and_every_preference()
    {
        using var world = new StartupWorld(null);
        Directory.CreateDirectory(PathHelper.CACHE_DATA_DIRECTORY);
        File.WriteAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE, "{}");
        File.WriteAllText(PathHelper.CACHE_WEAPON_REMOTE_CONFIG_FILE, "{}");
        Prefs.SetInt("current_level", 4);

        CacheClear.ClearCachesLevelData();
        CacheClear.ClearCachesLevelData(); // nothing left to delete: still quiet
        CacheClear.ClearPref();

        Assert.False(File.Exists(PathHelper.CACHE_REMOTE_CONFIG_FILE));
        Assert.False(File.Exists(PathHelper.CACHE_WEAPON_REMOTE_CONFIG_FILE));
        // ClearPref has to remove keys it is not told about; this one stands for any stored
        // preference.
        Assert.False(Prefs.HasKey("current_level"));
        Assert.Empty(world.Log.Errors);
        Assert.Contains("清除缓存远程配置数据成功!!", world.Log.Lines);
        Assert.Contains("清除缓存数据成功!!", world.Log.Lines);
    }

    /// <summary>
    /// Plain http is accepted for the loopback address but not for a named host, which needs https.
    /// A base with a query, without a scheme or with no text gives null. A trailing slash is not
    /// doubled, a path in the base is kept, and the seed is written without padding.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", 0, "http://127.0.0.1:5080/mirabelthorn/remote/1_0_0/android/remoteconfig.json?seed=0")]
    [InlineData("https://cfg.example.com/", 9999999, "https://cfg.example.com/mirabelthorn/remote/1_0_0/android/remoteconfig.json?seed=9999999")]
    [InlineData("https://cfg.example.com/game/", 12, "https://cfg.example.com/game/mirabelthorn/remote/1_0_0/android/remoteconfig.json?seed=12")]
    [InlineData("http://cfg.example.com", 1, null)]
    [InlineData("https://cfg.example.com/?x=1", 1, null)]
    [InlineData("", 1, null)]
    [InlineData("cfg.example.com", 1, null)]
    public void The_address_is_the_server_base_then_the_endpoint_and_seed(string serverBase, int seed, string? expected)
    {
        Assert.Equal(expected, RemoteConfig.buildUrl(serverBase, seed));
    }
}
