using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Frostbeam.Services.Compliance;

/// <summary>
/// What the compliance stand-in needs: the payload key and vector it shares with the game (secrets, read from
/// the game's environment variables or generated per run, never logged) and the location it reports.
/// </summary>
public sealed class ComplianceServerOptions
{
    public string Key { get; init; } = "";
    public string Iv { get; init; } = "";

    /// <summary>Location reported for callers on this machine or a private network.</summary>
    public string LocalCityId { get; init; } = "110000";
    public string LocalCity { get; init; } = "北京市";
    public string LocalRegionId { get; init; } = "110000";
    public string LocalRegion { get; init; } = "北京市";

    /// <summary>The key and vector the game uses too: FROSTBEAM_COMPLIANCE_KEY and FROSTBEAM_COMPLIANCE_IV (or without the underscore).</summary>
    public static ComplianceServerOptions FromEnvironment(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        string Read(string snake, string flat) => (getEnv(snake) ?? getEnv(flat) ?? "").Trim();
        return new ComplianceServerOptions
        {
            Key = Read("FROSTBEAM_COMPLIANCE_KEY", "FROSTBEAM_COMPLIANCEKEY"),
            Iv = Read("FROSTBEAM_COMPLIANCE_IV", "FROSTBEAM_COMPLIANCEIV"),
        };
    }

    /// <summary>A fresh key (19 printable ASCII characters) and vector (16) for a game and its embedded services.</summary>
    public static ComplianceServerOptions Generate() => new() { Key = RandomPrintable(19), Iv = RandomPrintable(16) };

    private static string RandomPrintable(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%&*+-.=?@^_~";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    public override string ToString() =>
        $"ComplianceServerOptions {{ key = {(Key.Length == 0 ? "(not set)" : "(set)")}, iv = {(Iv.Length == 0 ? "(not set)" : "(set)")}, local city = {LocalCityId} }}";
}

/// <summary>
/// The compliance server's two checks, POSTed as Base64 text of an encrypted JSON record and answered the same
/// way (as a JSON string). The identity check accepts a name with an 18-character resident identity number
/// whose check character and birth date are right; the reply's data says whether the holder is an adult.
/// No request's name or number is ever logged.
/// </summary>
public static class ComplianceEndpoints
{
    public const string IpCheckPath = "/ip/checktcp";
    public const string IdCheckPath = "/id/checktcp";

    public const int CodeOk = 200;
    public const int CodeBadRequest = 400;
    public const int CodeWrongIdentity = 91001;

    /// <summary>Request bodies are a few hundred bytes; anything near this is refused.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    private static readonly int[] s_weights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    private const string CheckChars = "10X98765432";

    public static void Map(IEndpointRouteBuilder app, ComplianceServerOptions options, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ComplianceCipher? cipher = null;
        try { cipher = new ComplianceCipher(options.Key, options.Iv); }
        catch (ArgumentException e) { log?.Invoke($"compliance: not configured ({e.Message}); the checks answer 503"); }

        app.MapPost(IpCheckPath, (HttpContext http) => Handle(http, cipher, log, "ip", record => IpCheck(record, http, options)));
        app.MapPost(IdCheckPath, (HttpContext http) => Handle(http, cipher, log, "id", IdCheck));
    }

    private static async Task Handle(HttpContext http, ComplianceCipher? cipher, Action<string>? log, string what,
        Func<JsonObject, (int code, string msg, JsonNode? data)> check)
    {
        http.Response.Headers.CacheControl = "no-store";
        if (cipher is null)
        {
            await Plain(http, StatusCodes.Status503ServiceUnavailable, "compliance server not configured");
            return;
        }
        var (bytes, failStatus) = await RequestBody.ReadAsync(http, MaxBodyBytes);
        if (bytes is null)
        {
            await Plain(http, failStatus, failStatus == StatusCodes.Status413PayloadTooLarge ? "request too large" : "bad request framing");
            return;
        }
        string body = Encoding.UTF8.GetString(bytes);
        string? json = cipher.TryDecrypt(body.Replace("\"", "").Trim());
        JsonObject? record = null;
        // A member twice or a lone surrogate is the client's fault like any other broken record.
        using (var strict = json is null ? null : StrictJson.Parse(json))
            if (strict is not null) record = JsonNode.Parse(json!) as JsonObject;
        if (record is null)
        {
            log?.Invoke($"compliance {what}: undecryptable request");
            await Plain(http, StatusCodes.Status400BadRequest, "bad payload");
            return;
        }
        var (code, msg, data) = IsValidHeader(record) ? check(record) : (CodeBadRequest, "bad request", null);
        log?.Invoke($"compliance {what}: {code}");
        var reply = new JsonObject { ["msg"] = msg, ["code"] = code, ["data"] = data };
        string encrypted = cipher.Encrypt(reply.ToJsonString());
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        // A JSON string; Base64 needs no escapes, and the game strips the quotes rather than parsing them.
        await http.Response.WriteAsync("\"" + encrypted + "\"");
    }

    private static bool IsValidHeader(JsonObject r) =>
        Str(r, "pkg") is { Length: > 0 }
        && Str(r, "channel") == "varnel"
        && r["version"] is JsonValue v && v.TryGetValue(out int version) && version == 1;

    private static (int, string, JsonNode?) IpCheck(JsonObject record, HttpContext http, ComplianceServerOptions o)
    {
        var address = http.Connection.RemoteIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        bool local = IPAddress.IsLoopback(address) || IsPrivate(address);
        var info = new JsonObject
        {
            ["ip"] = address.ToString(),
            ["long_ip"] = LongIp(address),
            ["isp"] = local ? "内网" : "",
            ["area"] = "",
            ["region_id"] = local ? o.LocalRegionId : "",
            ["region"] = local ? o.LocalRegion : "",
            ["city_id"] = local ? o.LocalCityId : "",
            ["city"] = local ? o.LocalCity : "",
            ["country_id"] = "CN",
            ["country"] = "中国",
        };
        return (CodeOk, "ok", info);
    }

    private static (int, string, JsonNode?) IdCheck(JsonObject record)
    {
        string? idCard = Str(record, "idCard");
        string? name = Str(record, "name");
        if (idCard is null || name is null) return (CodeBadRequest, "bad request", null);
        if (!IsPlausibleName(name) || !TryBirthDate(idCard, out var birth)) return (CodeWrongIdentity, "身份信息不匹配", "");
        return (CodeOk, "ok", IsAdult(birth, DateTime.Today) ? "adult" : "minor");
    }

    /// <summary>2 to 30 letters (middle dots allowed), no digits or control characters.</summary>
    internal static bool IsPlausibleName(string name)
    {
        if (name.Length is < 2 or > 30 || name != name.Trim()) return false;
        foreach (char c in name)
            if (!(char.IsLetter(c) || c is '·' or '•' or ' ')) return false;
        return true;
    }

    /// <summary>An 18-character number whose last character is the ISO 7064 MOD 11-2 check and whose birth date is real and past.</summary>
    internal static bool TryBirthDate(string id, out DateTime birth)
    {
        birth = default;
        if (id.Length != 18) return false;
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (id[i] is < '0' or > '9') return false;
            sum += (id[i] - '0') * s_weights[i];
        }
        if (char.ToUpperInvariant(id[17]) != CheckChars[sum % 11]) return false;
        if (id[0] == '0') return false; // no region code starts with 0
        if (!DateTime.TryParseExact(id.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birth)) return false;
        return birth.Year >= 1900 && birth <= DateTime.Today;
    }

    internal static bool IsAdult(DateTime birth, DateTime today) => birth.AddYears(18) <= today;

    private static string? Str(JsonObject r, string name) =>
        r[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static Task Plain(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text);
    }

    private static bool IsPrivate(IPAddress a)
    {
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return a.IsIPv6LinkLocal || a.IsIPv6SiteLocal || a.IsIPv6UniqueLocal;
        byte[] b = a.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
    }

    private static string LongIp(IPAddress a)
    {
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return "";
        byte[] b = a.GetAddressBytes();
        return (((uint)b[0] << 24) | ((uint)b[1] << 16) | ((uint)b[2] << 8) | b[3]).ToString(CultureInfo.InvariantCulture);
    }
}
