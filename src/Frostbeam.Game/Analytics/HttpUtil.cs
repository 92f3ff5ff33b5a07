using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

#pragma warning disable IDE0130 // the class keeps the namespace of the SDK it stands for
namespace Selvarind;

/// <summary>Posts one tracking report: a small JSON record with the app, the event and the device's ids.</summary>
public class HttpUtil
{
    public const string method = "POST";
    public const string ENDPOINT_PATH = "/ocean/activate-convert";

    /// <summary>Seconds a report may take before it counts as failed.</summary>
    public const int TIMEOUT = 4;

    private static readonly IReadOnlyDictionary<string, string> s_headers = new Dictionary<string, string>
    {
        ["HTTPMethod"] = method,
        ["Accept"] = "application/json; charset=utf-8",
        ["Content-Type"] = "application/json; charset=UTF-8",
    };

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private static readonly WorldLocal<HttpUtil?> s_instance = new();

    public static HttpUtil Instance => s_instance.Value ??= new HttpUtil();

    /// <summary>
    /// The endpoint under the tracking server's base address (the installation's setting); null when the
    /// setting is empty or not an address the game may use.
    /// </summary>
    public static string? url => buildUrl(GameSettings.Current.TrackingUrl);

    public static string? buildUrl(string? serverBase)
    {
        if (string.IsNullOrWhiteSpace(serverBase)) return null;
        if (!Uri.TryCreate(serverBase.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return null;
        string full = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + ENDPOINT_PATH;
        return GameSettings.IsAllowedServerUrl(full) ? full : null;
    }

    /// <summary>The record as the server reads it; members in this order. <see cref="event_id"/> came last, for servers that drop repeats.</summary>
    public sealed class RequestData
    {
        public string bundle_id = "";
        public int event_type;
        public string imei = "";
        public string oaid = "";
        public string android_id = "";
        public string mac = "";
        public string event_id = "";

        public string toJson() => JsonSerializer.Serialize(this, s_json);
    }

    public void doPostEvent(int eventType)
    {
        // Journal first: a post cut off by the end of the game is still in the cache at the next start.
        CacheTask.Instance.addCache(eventType);
        var record = new RequestData
        {
            bundle_id = Application.identifier,
            event_type = eventType,
            imei = SelvarindTracking.getIMEI(),
            oaid = SelvarindTracking.getOAID(),
            android_id = SelvarindTracking.getAndroidID(),
            mac = SelvarindTracking.getMacAddress(),
            event_id = SelvarindTracking.eventId(eventType),
        };
        SelvarindTracking.Instance.StartCoroutine(doPost(url ?? "", record));
    }

    /// <summary>The server's word that it took the report: a JSON object whose "code" is 0.</summary>
    public static bool isConfirmation(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = StrictJson.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("code", out var c)
                && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int n) && n == 0;
        }
        catch (JsonException) { return false; }
    }

    public IEnumerator doPost(string url, RequestData param)
    {
        var tracker = SelvarindTracking.Instance;
        tracker.postsInFlight++;
        tracker.codesInFlight.Add(param.event_type);
        HttpReply? reply = null;
        GameHttp.Post(url, param.toJson(), s_headers, TimeSpan.FromSeconds(TIMEOUT), r => reply = r, "application/json");
        while (reply is null) yield return null;
        tracker.postsInFlight--;
        tracker.codesInFlight.Remove(param.event_type);

        string code = param.event_type.ToString(CultureInfo.InvariantCulture);
        string? failure = reply.ok ? (isConfirmation(reply.text) ? null : "the reply is not the server's confirmation") : reply.error;
        if (failure is not null)
        {
            // The body of an error reply isn't kept: a server may echo the request, identifiers and all.
            Debug.LogError("zrv post error:" + failure + "  =====error content:");
            CacheTask.Instance.onPostResult(param.event_type, false);
        }
        else
        {
            Debug.LogError("zrv post success:" + code);
            CacheTask.Instance.onPostResult(param.event_type, true);
        }
    }
}
