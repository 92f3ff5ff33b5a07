using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Frostbeam.Services;

/// <summary>
/// The tracking server's one endpoint: a POSTed JSON record of the app, the event code and the device's
/// identifiers. A well-formed record is answered 200 with {"code":0,"msg":"success"}; anything else with a
/// 4xx status. Only the app and the event code are ever logged, never an identifier.
/// </summary>
public static class TrackingEndpoints
{
    public const string Path = "/ocean/activate-convert";

    /// <summary>A record is well under a kilobyte; anything near this is refused.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>The string members besides the app's identifier; each must be present, empty when unknown.</summary>
    public static readonly string[] IdentifierMembers = { "imei", "oaid", "android_id", "mac" };

    public static void Map(IEndpointRouteBuilder app, Action<string>? log = null)
    {
        app.MapPost(Path, (HttpContext http) => Handle(http, log));
    }

    private static async Task Handle(HttpContext http, Action<string>? log)
    {
        http.Response.Headers.CacheControl = "no-store";
        var contentType = http.Request.ContentType ?? "";
        if (!contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Reply(http, StatusCodes.Status415UnsupportedMediaType, 415, "a JSON body is expected");
            return;
        }
        byte[]? body = await ReadBody(http);
        if (body is null)
        {
            await Reply(http, StatusCodes.Status413PayloadTooLarge, 413, "request too large");
            return;
        }
        string? why = Validate(body, out string bundle, out int eventType);
        if (why is not null)
        {
            log?.Invoke($"tracking: rejected ({why})");
            await Reply(http, StatusCodes.Status400BadRequest, 400, why);
            return;
        }
        log?.Invoke($"tracking: event {eventType.ToString(CultureInfo.InvariantCulture)} from {bundle}");
        await Reply(http, StatusCodes.Status200OK, 0, "success");
    }

    /// <summary>Null for a well-formed record, otherwise what is wrong with it (naming members, never values).</summary>
    internal static string? Validate(byte[] body, out string bundle, out int eventType)
    {
        bundle = "";
        eventType = 0;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException) { return "not JSON"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("bundle_id", out var b) || b.ValueKind != JsonValueKind.String || b.GetString()!.Length == 0)
                return "bundle_id must be a non-empty string";
            if (!root.TryGetProperty("event_type", out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out eventType))
                return "event_type must be an integer number";
            foreach (var name in IdentifierMembers)
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
                    return name + " must be a string";
            bundle = b.GetString()!;
            return null;
        }
    }

    private static async Task<byte[]?> ReadBody(HttpContext http)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBodyBytes) return null;
        }
        return buffer.ToArray();
    }

    private static Task Reply(HttpContext http, int status, int code, string msg)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        string json = "{\"code\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"msg\":" + JsonSerializer.Serialize(msg) + "}";
        return http.Response.WriteAsync(json, Encoding.UTF8);
    }
}
