using System.Text.Json;
using System.Text.Json.Serialization;

namespace Frostbeam.Game.Config;

/// <summary>
/// The downloadable configuration: advert rules, the level order, devices without banners and the
/// compliance options. Field names are the document's keys.
/// </summary>
[Serializable]
public sealed partial class RemoteConfig
{
    private static readonly int[] s_defaultLevelOrder =
    {
        1, 3, 6, 4, 2, 7, 5, 8, 13, 9, 14, 10, 11, 12, 15, 20, 21, 24, 27, 23, 16, 18, 25, 30, 26, 17, 19, 22, 29, 28,
    };

    private static readonly string[] s_defaultWithoutBannerDevice =
    {
        "iPad1,1", "iPad1,2", "iPad2,1", "iPad2,2", "iPad2,3", "iPad2,4", "iPad2,5", "iPad2,6", "iPadmini", "iPad2,7",
        "iPad3,1", "iPad3,2", "iPad3,3", "iPad3,4", "iPad3,5", "iPad3,6", "iPad4,1", "iPad4,2", "iPad4,3", "iPad4,4",
        "iPad4,5", "iPad4,6",
    };

    private static readonly WorldLocal<RemoteConfig?> _Instance = new();

    /// <summary>The configuration in force in the current world; the first read loads it.</summary>
    public static RemoteConfig Instance
    {
        get
        {
            if (_Instance.Value is null) init();
            return _Instance.Value!;
        }
        set => _Instance.Value = value;
    }

    public int is_interstitial_open = 0;
    public int is_rewardvideo_open = 1;
    public float interstitial_pause_interval = 60.0f;
    public int interstitial_level_interval = 2;
    public int interstitial_level_show = 3;
    public float interstitial_time_interval = 90.0f;
    public int is_banner_open = 0;
    public int banner_show_level = 3;
    public int fail_ads_factor = 3;
    public int is_native_open = 0;
    public int ads_show_event_count = 3;
    public int ads_show_event2_count = 5;
    public string[]? withoutBannerDevice;
    public int[]? levelOrder;
    public string[]? fangjia;
    public string[]? shimingCity = { "110000" };
    public int isForceShiming = 1;

    /// <summary>The configured level order, or the built-in one, which is then kept so later calls return the same array.</summary>
    public int[] getLevelOrder()
    {
        if (levelOrder is null || levelOrder.Length == 0) levelOrder = (int[])s_defaultLevelOrder.Clone();
        return levelOrder;
    }

    /// <summary>
    /// Drops the entries of the level order that name no scene of this build, so a document from a server that
    /// knows other levels can never leave the game waiting for a scene it cannot load. With none left the
    /// built-in order applies. Says in the log what it dropped and where the order came from.
    /// </summary>
    public void keepPlayableLevels(string source)
    {
        if (levelOrder is null || levelOrder.Length == 0) return;
        var playable = Array.FindAll(levelOrder, n => LevelManager.hasScene("level" + n));
        if (playable.Length == levelOrder.Length) return;
        var dropped = levelOrder.Where(n => !LevelManager.hasScene("level" + n)).Distinct().ToArray();
        string names = string.Join(",", dropped.Take(10)) + (dropped.Length > 10 ? ",..." : "");
        if (playable.Length == 0)
            Debug.LogError($"zrv level order of the {source} names no level of this game ({names}); playing the built-in order");
        else
            Debug.LogError($"zrv level order of the {source} names levels this game lacks ({names}); they are left out");
        levelOrder = playable.Length == 0 ? null : playable;
    }

    /// <summary>The configured device models without banners, or the built-in list, kept the same way.</summary>
    public string[] getWithoutBannerDevice()
    {
        if (withoutBannerDevice is null || withoutBannerDevice.Length == 0)
            withoutBannerDevice = (string[])s_defaultWithoutBannerDevice.Clone();
        return withoutBannerDevice;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Reads a document; keys it lacks keep their defaults, unknown keys are ignored. Null when the text is
    /// not a JSON object of the right shape.
    /// </summary>
    public static RemoteConfig? parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<RemoteConfig>(text, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
