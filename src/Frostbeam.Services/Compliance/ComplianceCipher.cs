using System.Security.Cryptography;
using System.Text;

namespace Frostbeam.Services.Compliance;

/// <summary>
/// The payload cipher the game and the compliance server share: AES-128-CBC, PKCS7, key = MD5 of the payload
/// key's UTF-8 bytes, a fixed 16-byte vector, Base64 text.
/// </summary>
public sealed class ComplianceCipher
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <exception cref="ArgumentException">an empty key, or a vector that is not 16 bytes of UTF-8</exception>
    public ComplianceCipher(string key, string iv)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("the payload key is empty", nameof(key));
        byte[] ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
        if (ivBytes.Length != 16) throw new ArgumentException("the vector must be 16 bytes", nameof(iv));
        _key = MD5.HashData(Encoding.UTF8.GetBytes(key));
        _iv = ivBytes;
    }

    public string Encrypt(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), _iv, PaddingMode.PKCS7));
    }

    /// <summary>The plain text, or null when <paramref name="base64"/> is not a message under this key.</summary>
    public string? TryDecrypt(string base64)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            byte[] plain = aes.DecryptCbc(Convert.FromBase64String(base64), _iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            return null;
        }
    }
}
