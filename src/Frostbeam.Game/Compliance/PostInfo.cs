using System.Text.Encodings.Web;
using System.Text.Json;

#pragma warning disable IDE0130 // the class keeps the namespace of the SDK it stands for
namespace Varnel;

/// <summary>Body of the IP check; members are written in declaration order.</summary>
public sealed class PostIPInfo
{
    public string pkg = "";
    public string channel = WebRequestUtil.CHANNEL;
    public int version = WebRequestUtil.VERSION;

    public string toJson() => JsonSerializer.Serialize(this, PostJson.Options);
}

/// <summary>Body of the identity check; members are written in declaration order.</summary>
public sealed class PostCardInfo
{
    public string pkg = "";
    public string channel = WebRequestUtil.CHANNEL;
    public int version = WebRequestUtil.VERSION;
    public string idCard = "";
    public string name = "";

    public string toJson() => JsonSerializer.Serialize(this, PostJson.Options);
}

internal static class PostJson
{
    // Compact; Chinese names written as they are and quotes as \" (plain JSON either way to the server).
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
