using System.Security.Cryptography;
using System.Text;

#pragma warning disable IDE0130 // the class keeps the namespace of the SDK it stands for
namespace ThirdInnerSdk;

/// <summary>
/// Payload cipher shared with the compliance server: AES-128-CBC with PKCS7 padding, the key being the MD5
/// digest of the payload key, a fixed 16-byte vector, Base64 text on the wire. Key and vector are installation
/// settings (complianceKey, complianceIv); no log line ever carries them.
/// </summary>
public static class AesUtil
{
    /// <summary>The payload key from the settings; empty when the installation has none.</summary>
    public static string KEY => GameSettings.Current.ComplianceKey;

    /// <summary>The initialisation vector from the settings: 16 ASCII characters.</summary>
    public static string IV => GameSettings.Current.ComplianceIv;

    /// <summary>A usable key and a 16-byte vector are set.</summary>
    public static bool isConfigured => KEY.Length > 0 && Encoding.UTF8.GetByteCount(IV) == 16;

    /// <summary>
    /// Base64 ciphertext of <paramref name="message"/>; the message itself when there is nothing to encrypt.
    /// Null when the cipher has no usable key or vector: plain text must never go out in its place.
    /// </summary>
    public static string? encryptWithAES(string? message)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            Debug.LogError("zrv 加密内容为空");
            return message;
        }
        if (!isConfigured)
        {
            Debug.LogError("zrv 合规加密密钥或向量未设置,无法加密");
            return null;
        }
        return AESEncrypt(message, MD5Byte(KEY, Encoding.UTF8)!, IV);
    }

    /// <summary>Plain text of a Base64 ciphertext; the message unchanged when it is empty or cannot be decrypted.</summary>
    public static string? decryptWithAES(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            Debug.LogError("zrv 解密内容为空");
            return message;
        }
        if (!isConfigured)
        {
            Debug.LogError("zrv 合规加密密钥或向量未设置,无法解密");
            return message;
        }
        try
        {
            return AESDecrypt(message, MD5Byte(KEY, Encoding.UTF8)!, IV);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            // The message is what the server sent (ciphertext or an error page), never the key.
            Debug.LogError($"zrv 解密失败: {e.Message} 内容: {Printable(message)}");
            return message;
        }
    }

    public static string AESEncrypt(string text, byte[] key, string iv)
    {
        using var aes = Make(key, iv);
        byte[] plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    /// <exception cref="FormatException">not Base64</exception>
    /// <exception cref="CryptographicException">wrong length or padding</exception>
    /// <exception cref="DecoderFallbackException">the plain text is not UTF-8</exception>
    public static string AESDecrypt(string text, byte[] key, string iv)
    {
        using var aes = Make(key, iv);
        byte[] cipher = Convert.FromBase64String(text);
        byte[] plain = aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7);
        return s_strictUtf8.GetString(plain);
    }

    /// <summary>MD5 digest of <paramref name="input"/>'s bytes in <paramref name="encoding"/>; null for an empty input.</summary>
    public static byte[]? MD5Byte(string? input, Encoding encoding)
    {
        if (string.IsNullOrEmpty(input)) return null;
        return MD5.HashData(encoding.GetBytes(input));
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static Aes Make(byte[] key, string iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.Key = key;
        aes.IV = Encoding.UTF8.GetBytes(iv);
        return aes;
    }

    private static string Printable(string s) => LogText.Escape(s.Length > 120 ? s[..120] : s) + (s.Length > 120 ? "…" : "");
}
