using System.Text;

namespace Frostbeam.Sdk.Device;

/// <summary>
/// Device identifiers on a desktop. A desktop has no IMEI, no Android ID and no API level, and its network
/// hardware addresses are not handed out, so those come back empty. The OAID — an anonymous advertising id
/// the player may reset — is a random id made once per installation and kept in the data folder
/// ("device/oaid"); deleting that file resets it.
/// </summary>
public sealed class DesktopDeviceIdentity : IDeviceIdentitySource
{
    public const string OaidFolder = "device";
    public const string OaidFileName = "oaid";

    private readonly object _lock = new();
    private string? _oaidDirectory;
    private string? _oaid;

    /// <summary>Told when the id file can't be read or written (the path and the reason, never the id).</summary>
    public Action<string>? onError { get; set; }

    public string? GetImei(DeviceActivity? activity) => null;
    public string? GetAndroidId(DeviceActivity? activity) => null;
    public string? GetMacAddress() => null;
    public int GetSdkVersion() => 0;

    public string? GetOaid(DeviceActivity? activity)
    {
        string dir = activity?.dataDirectory ?? "";
        if (dir.Length == 0) return null;
        lock (_lock)
        {
            if (_oaid is not null && _oaidDirectory == dir) return _oaid;
            _oaid = LoadOrCreate(Path.Combine(dir, OaidFolder, OaidFileName));
            _oaidDirectory = dir;
            return _oaid;
        }
    }

    private string LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                // An id is 36 characters: a longer file (or an endless one) is damaged, so only its head is read.
                var head = new byte[256];
                int n;
                using (var fs = File.OpenRead(path)) n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                string text = n == head.Length ? "" : Encoding.UTF8.GetString(head, 0, n).Trim();
                if (Guid.TryParseExact(text, "D", out var known)) return known.ToString("D");
                Report($"device id file '{path}' is damaged; a new id is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"device id file '{path}' couldn't be read ({e.Message}); a new id is made");
        }

        string id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllText(temp, id, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next run makes another.
            Report($"device id file '{path}' couldn't be written ({e.Message})");
        }
        return id;
    }

    private void Report(string message)
    {
        try { onError?.Invoke(message); }
        catch (Exception) { /* a failing observer must not break the caller */ }
    }
}
