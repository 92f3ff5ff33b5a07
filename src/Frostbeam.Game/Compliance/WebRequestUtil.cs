using System.Text;
using ThirdInnerSdk;

#pragma warning disable IDE0130 // the class keeps the namespace of the SDK it stands for
namespace Varnel;

/// <summary>
/// One POST to the compliance server. Filled in by <see cref="WebRequestUtil.SendRequest"/>: the status, the
/// body text and, when the exchange broke off, what went wrong.
/// </summary>
public sealed class WebRequest
{
    public WebRequest(string? url, byte[] body, TimeSpan timeout)
    {
        this.url = url;
        this.body = body;
        this.timeout = timeout;
    }

    public string? url { get; }
    public byte[] body { get; }
    public TimeSpan timeout { get; }

    public bool isDone { get; internal set; }
    /// <summary>HTTP status of the reply; 0 when none came.</summary>
    public long responseCode { get; internal set; }
    /// <summary>Body of the reply; empty when there was none.</summary>
    public string text { get; internal set; } = "";
    /// <summary>Why the exchange broke off (time-out, refused connection, bad certificate); null when a reply came.</summary>
    public string? error { get; internal set; }
}

/// <summary>
/// The compliance server's client: the IP and identity checks as encrypted JSON records posted as Base64 text,
/// replies decrypted the same way. Replies reach the caller on the main thread.
/// </summary>
public static class WebRequestUtil
{
    public const string CHANNEL = "varnel";
    public const int VERSION = 1;
    public const string IP_CHECK_PATH = "/ip/checktcp";
    public const string ID_CHECK_PATH = "/id/checktcp";
    public const float TIMEOUT = 4f;

    /// <summary>No reply of the compliance server comes near this; anything bigger is cut off as a failure.</summary>
    public const int MAX_REPLY_BYTES = 64 * 1024;

    /// <summary>The address of an endpoint on the configured compliance server, or null when none is set.</summary>
    public static string? endpoint(string path)
    {
        string host = GameSettings.Current.ComplianceUrl.Trim();
        if (host.Length == 0) return null;
        return host.TrimEnd('/') + path;
    }

    public static void PostIP(string? url, Action<bool, string?> onFinish)
    {
        var info = new PostIPInfo { pkg = Application.identifier };
        PostJson(url, info.toJson(), onFinish);
    }

    public static void PostShiming(string? url, string idCard, string name, Action<bool, string?> onFinish)
    {
        var info = new PostCardInfo { pkg = Application.identifier, idCard = idCard, name = name };
        PostJson(url, info.toJson(), onFinish);
    }

    /// <summary>
    /// Encrypts <paramref name="postData"/>, posts it and hands (completed, reply text) to <paramref name="onFinish"/>.
    /// Completed is false only when nothing could be sent; the text is the decrypted reply, or the bare body
    /// when it does not decrypt.
    /// </summary>
    public static void PostJson(string? url, string? postData, Action<bool, string?> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        string? body = AesUtil.encryptWithAES(postData);
        if (body is null && !string.IsNullOrWhiteSpace(postData))
        {
            // Without the cipher the record would go out readable.
            onFinish(false, null);
            return;
        }
        var request = new WebRequest(url, Encoding.UTF8.GetBytes(body ?? ""), TimeSpan.FromSeconds(TIMEOUT));
        SendRequest(request, finished =>
        {
            if (finished is null)
            {
                onFinish(false, null);
                return;
            }
            string text = finished.text.Replace("\"", "");
            onFinish(true, AesUtil.decryptWithAES(text));
        });
    }

    /// <summary>
    /// Sends <paramref name="request"/>; <paramref name="callback"/> gets it back, finished, on the main thread,
    /// or gets null at once when it cannot be sent (no address, or one that is neither https nor loopback http).
    /// </summary>
    public static void SendRequest(WebRequest? request, Action<WebRequest?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (request is null || string.IsNullOrEmpty(request.url))
        {
            callback(null);
            return;
        }
        string url = request.url;
        if (!GameSettings.IsAllowedServerUrl(url))
        {
            Debug.LogError($"zrv 合规服务器地址不可用(只用https,或本机http): {url}");
            callback(null);
            return;
        }
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(request.body) };
            message.Headers.ExpectContinue = false;
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError($"zrv 合规请求无法发送: {e.Message}");
            callback(null);
            return;
        }
        // Through the game's one HTTP door: certificates checked the ordinary way, no redirects (a reply may not
        // send the identity data elsewhere), and the request counted while it is out.
        GameHttp.Send(() => message, url, request.timeout, reply =>
        {
            request.responseCode = reply.status;
            request.text = reply.text ?? "";
            // A reply of any status is a reply; only an exchange that broke off has an error.
            request.error = reply.text is null ? reply.error : null;
            if (request.error is not null) Debug.LogError($"zrv 合规请求失败: {request.url} {request.error}");
            request.isDone = true;
            callback(request);
        }, keepErrorBody: true, maxReplyBytes: MAX_REPLY_BYTES);
    }
}
