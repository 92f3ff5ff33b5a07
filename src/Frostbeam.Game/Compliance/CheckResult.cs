using System.Text.Json;

namespace Frostbeam.Game.Compliance;

/// <summary>Reply of the identity check: 200 verified, 91001 the name and number do not belong together.</summary>
public sealed class checkResult
{
    public const int CODE_OK = 200;
    public const int CODE_WRONG_IDENTITY = 91001;

    public string? msg;
    public int code;
    public string? data;

    /// <summary>The record in <paramref name="text"/>, or null when the text is not one.</summary>
    public static checkResult? parse(string? text) => ReplyJson.Parse<checkResult>(text);
}

/// <summary>Reply of the IP check: 200 with the location of the device's address.</summary>
public sealed class checkResult1
{
    public string? msg;
    public int code;
    public ResponseIPInfo? data;

    public static checkResult1? parse(string? text) => ReplyJson.Parse<checkResult1>(text);
}

/// <summary>Where the device's IP address is; only the city is used.</summary>
public sealed class ResponseIPInfo
{
    public string ip = "";
    public string long_ip = "";
    public string isp = "";
    public string? area;
    public string? region_id;
    public string region = "";
    public string? city_id;
    public string? city;
    public string? country_id;
    public string? country;
}

internal static class ReplyJson
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static T? Parse<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, s_options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }
}
