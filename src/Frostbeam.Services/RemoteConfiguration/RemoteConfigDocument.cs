using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Frostbeam.Services.RemoteConfiguration;

/// <summary>The remote configuration the stand-in serves: a file given by the operator, or the built-in document.</summary>
internal static class RemoteConfigDocument
{
    /// <summary>The built-in document: every key the game reads, with the game's own default values.</summary>
    public static string BuiltIn { get; } = BuildBuiltIn();

    private static string BuildBuiltIn()
    {
        var doc = new JsonObject
        {
            ["is_interstitial_open"] = 0,
            ["is_rewardvideo_open"] = 1,
            ["interstitial_pause_interval"] = 60.0,
            ["interstitial_level_interval"] = 2,
            ["interstitial_level_show"] = 3,
            ["interstitial_time_interval"] = 90.0,
            ["is_banner_open"] = 0,
            ["banner_show_level"] = 3,
            ["fail_ads_factor"] = 3,
            ["is_native_open"] = 0,
            ["ads_show_event_count"] = 3,
            ["ads_show_event2_count"] = 5,
            ["withoutBannerDevice"] = Array(
                "iPad1,1", "iPad1,2", "iPad2,1", "iPad2,2", "iPad2,3", "iPad2,4", "iPad2,5", "iPad2,6", "iPadmini", "iPad2,7",
                "iPad3,1", "iPad3,2", "iPad3,3", "iPad3,4", "iPad3,5", "iPad3,6", "iPad4,1", "iPad4,2", "iPad4,3", "iPad4,4",
                "iPad4,5", "iPad4,6"),
            ["levelOrder"] = Array(1, 3, 6, 4, 2, 7, 5, 8, 13, 9, 14, 10, 11, 12, 15, 20, 21, 24, 27, 23, 16, 18, 25, 30, 26, 17, 19, 22, 29, 28),
            ["fangjia"] = new JsonArray(),
            ["shimingCity"] = Array("110000"),
            ["isForceShiming"] = 1,
        };
        return doc.ToJsonString();
    }

    private static JsonArray Array<T>(params T[] items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(JsonValue.Create(i));
        return a;
    }

    /// <summary>
    /// The file's text when it holds a JSON object; otherwise the built-in document, with the reason logged.
    /// The file is served as written, so an operator can try out any document the game may meet.
    /// </summary>
    public static string Load(string? path, Action<string>? log)
    {
        if (string.IsNullOrWhiteSpace(path)) return BuiltIn;
        string full = Path.GetFullPath(path);
        try
        {
            string text = File.ReadAllText(full, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Invoke($"Error: remote configuration file '{full}' must hold a JSON object; serving the built-in document");
                return BuiltIn;
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Invoke($"Error: remote configuration file '{full}' couldn't be used ({e.Message}); serving the built-in document");
            return BuiltIn;
        }
    }
}
