using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Frostbeam.Services.Tracking;

/// <summary>
/// The tracking server's one endpoint: a POSTed JSON record of the app, the event code and the device's
/// identifiers, with an optional event id. A well-formed record is answered 200 with {"code":0,"msg":"success"};
/// anything else with a 4xx status. A record whose event id was seen before is answered the same way but
/// counted once: a client that lost an answer sends the event again. Only the app and the event code are ever
/// logged, never an identifier.
/// </summary>
public static class TrackingEndpoints
{
    public const string Path = "/ocean/activate-convert";

    /// <summary>A record is well under a kilobyte; anything near this is refused.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>The string members besides the app's identifier; each must be present, empty when unknown.</summary>
    public static readonly string[] IdentifierMembers = { "imei", "oaid", "android_id", "mac" };

    /// <summary>An event id is a client's random token; anything longer than this is not one.</summary>
    public const int MaxEventIdLength = 128;

    /// <summary>How many event ids the server remembers; beyond it the oldest are forgotten.</summary>
    public const int RememberedEventIds = 100_000;

    public static void Map(IEndpointRouteBuilder app, Action<string>? log = null)
    {
        var seen = new RecentIds(RememberedEventIds);
        app.MapPost(Path, (HttpContext http) => Handle(http, seen, log));
    }

    private static async Task Handle(HttpContext http, RecentIds seen, Action<string>? log)
    {
        http.Response.Headers.CacheControl = "no-store";
        var contentType = http.Request.ContentType ?? "";
        if (!contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Reply(http, StatusCodes.Status415UnsupportedMediaType, 415, "a JSON body is expected");
            return;
        }
        var (body, failStatus) = await RequestBody.ReadAsync(http, MaxBodyBytes);
        if (body is null)
        {
            log?.Invoke($"tracking: rejected (status {failStatus.ToString(CultureInfo.InvariantCulture)})");
            await Reply(http, failStatus, failStatus, failStatus == StatusCodes.Status413PayloadTooLarge ? "request too large" : "bad request framing");
            return;
        }
        string? why = Validate(body, out string bundle, out int eventType, out string? eventId);
        if (why is not null)
        {
            log?.Invoke($"tracking: rejected ({why})");
            await Reply(http, StatusCodes.Status400BadRequest, 400, why);
            return;
        }
        string code = eventType.ToString(CultureInfo.InvariantCulture);
        if (eventId is not null && !seen.Add(eventId))
            log?.Invoke($"tracking: dropped a repeat of event {code} from {bundle}");
        else
            log?.Invoke($"tracking: event {code} from {bundle}");
        await Reply(http, StatusCodes.Status200OK, 0, "success");
    }

    /// <summary>Null for a well-formed record, otherwise what is wrong with it (naming members, never values).</summary>
    internal static string? Validate(byte[] body, out string bundle, out int eventType, out string? eventId)
    {
        bundle = "";
        eventType = 0;
        eventId = null;
        using var doc = StrictJson.Parse(body);
        if (doc is null) return "not JSON, a member twice, or text that is not UTF-8";
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
        if (!root.TryGetProperty("bundle_id", out var b) || b.ValueKind != JsonValueKind.String || b.GetString()!.Length == 0)
            return "bundle_id must be a non-empty string";
        if (!root.TryGetProperty("event_type", out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out eventType))
            return "event_type must be an integer number";
        foreach (var name in IdentifierMembers)
            if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
                return name + " must be a string";
        if (root.TryGetProperty("event_id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 and <= MaxEventIdLength } s)
                return $"event_id must be a string of 1 to {MaxEventIdLength} characters";
            eventId = s;
        }
        bundle = b.GetString()!;
        return null;
    }

    private static Task Reply(HttpContext http, int status, int code, string msg)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        string json = "{\"code\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"msg\":" + JsonSerializer.Serialize(msg) + "}";
        return http.Response.WriteAsync(json, Encoding.UTF8);
    }
}
