using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Frostbeam.Engine;
using Frostbeam.Game;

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

    private static HttpUtil? s_instance;

    public static HttpUtil Instance => s_instance ??= new HttpUtil();

    /// <summary>
    /// The endpoint under the tracking server's base address (the installation's setting); null when the
    /// setting is empty or not an address the game may use.
    /// </summary>
    public static string? url => buildUrl(Application.settings.TrackingUrl);

    public static string? buildUrl(string? serverBase)
    {
        if (string.IsNullOrWhiteSpace(serverBase)) return null;
        if (!Uri.TryCreate(serverBase.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return null;
        string full = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + ENDPOINT_PATH;
        return GameSettings.IsAllowedServerUrl(full) ? full : null;
    }

    /// <summary>The record as the server reads it; members in this order.</summary>
    public sealed class RequestData
    {
        public string bundle_id = "";
        public int event_type;
        public string imei = "";
        public string oaid = "";
        public string android_id = "";
        public string mac = "";

        public string toJson() => JsonSerializer.Serialize(this, s_json);
    }

    public void doPostEvent(int eventType)
    {
        var record = new RequestData
        {
            bundle_id = Application.identifier,
            event_type = eventType,
            imei = SelvarindTracking.getIMEI(),
            oaid = SelvarindTracking.getOAID(),
            android_id = SelvarindTracking.getAndroidID(),
            mac = SelvarindTracking.getMacAddress(),
        };
        SelvarindTracking.Instance.StartCoroutine(doPost(url ?? "", record));
    }

    public IEnumerator doPost(string url, RequestData param)
    {
        var tracker = SelvarindTracking.Instance;
        tracker.postsInFlight++;
        HttpReply? reply = null;
        GameHttp.Post(url, param.toJson(), s_headers, TimeSpan.FromSeconds(TIMEOUT), r => reply = r, "application/json");
        while (reply is null) yield return null;
        tracker.postsInFlight--;

        string code = param.event_type.ToString(CultureInfo.InvariantCulture);
        if (!reply.ok)
        {
            // The body of an error reply isn't kept: a server may echo the request, identifiers and all.
            Debug.LogError("zrv post error:" + reply.error + "  =====error content:");
            CacheTask.Instance.onPostResult(param.event_type, false);
        }
        else
        {
            Debug.LogError("zrv post success:" + code);
            CacheTask.Instance.onPostResult(param.event_type, true);
        }
    }
}
