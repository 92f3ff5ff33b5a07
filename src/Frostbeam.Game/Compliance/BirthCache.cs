using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Frostbeam.Game.Compliance;

/// <summary>
/// Keeps the verified birth date out of the preference file in readable form: it is sealed with AES-GCM under a
/// random key of this installation, kept in its own file ("cnauth.key") beside the preferences (in memory when
/// the preferences are). A copied or shared preference file therefore reveals no birth date.
/// </summary>
internal static class BirthCache
{
    public const string PREFIX = "p1:";
    public const string KEY_FILE = "cnauth.key";
    private const int KeyBytes = 16, NonceBytes = 12, TagBytes = 16;

    private static readonly ConditionalWeakTable<PreferenceStore, byte[]> s_keys = new();
    private static readonly object s_lock = new();

    /// <summary>The sealed form of <paramref name="birth"/>, or null when no key could be kept (logged).</summary>
    public static string? protect(string birth)
    {
        byte[]? key = Key(create: true);
        if (key is null) return null;
        byte[] plain = Encoding.UTF8.GetBytes(birth);
        byte[] sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(key, TagBytes);
        gcm.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes));
        return PREFIX + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The birth date sealed in <paramref name="stored"/>, or null when it is empty, damaged or sealed under another key.</summary>
    public static string? unprotect(string stored)
    {
        if (!stored.StartsWith(PREFIX, StringComparison.Ordinal)) return null;
        byte[]? key = Key(create: false);
        if (key is null) return null;
        try
        {
            byte[] data = Convert.FromBase64String(stored[PREFIX.Length..]);
            if (data.Length < NonceBytes + TagBytes) return null;
            byte[] plain = new byte[data.Length - NonceBytes - TagBytes];
            using var gcm = new AesGcm(key, TagBytes);
            gcm.Decrypt(data.AsSpan(0, NonceBytes), data.AsSpan(NonceBytes + TagBytes), data.AsSpan(NonceBytes, TagBytes), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Debug.LogError("zrv 实名缓存已损坏,需要重新认证");
            return null;
        }
    }

    private static byte[]? Key(bool create)
    {
        var store = EngineRuntime.Current.Platform.Preferences;
        lock (s_lock)
        {
            if (s_keys.TryGetValue(store, out var known)) return known;
            byte[]? key = store.FilePath is null ? null : ReadKeyFile(KeyPath(store.FilePath));
            if (key is null && create)
            {
                key = RandomNumberGenerator.GetBytes(KeyBytes);
                if (store.FilePath is not null && !WriteKeyFile(KeyPath(store.FilePath), key)) return null;
            }
            if (key is not null) s_keys.AddOrUpdate(store, key);
            return key;
        }
    }

    internal static string KeyPath(string prefsFile) => Path.Combine(Path.GetDirectoryName(prefsFile)!, KEY_FILE);

    private static byte[]? ReadKeyFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            // A key others could read no longer keeps the birth date sealed: it is dropped for a new one.
            if (DurableFile.IsSharedWithOthers(path))
            {
                Debug.LogError($"zrv 实名缓存密钥文件'{path}'可被他人读取,已弃用,需要重新认证");
                return null;
            }
            byte[] key = BoundedFile.ReadAllBytes(path, 4096);
            if (key.Length == KeyBytes) return key;
            Debug.LogError($"zrv 实名缓存密钥文件'{path}'已损坏");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"zrv 实名缓存密钥文件'{path}'无法读取: {e.Message}");
            return null;
        }
    }

    private static bool WriteKeyFile(string path, byte[] key)
    {
        try
        {
            DurableFile.Replace(path, key, ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"zrv 实名缓存密钥文件'{path}'无法写入: {e.Message}");
            return false;
        }
    }
}
