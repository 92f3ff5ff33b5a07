namespace Frostbeam.Game.Ads;

/// <summary>
/// The device's model string, which the advert rules compare with the configured device list. On the
/// desktop it is the machine's product name where the system reports one.
/// </summary>
public static class DeviceInfo
{
    private static readonly WorldLocal<string?> s_model = new();

    public static string deviceModel
    {
        get => s_model.Value ??= Detect();
        set => s_model.Value = value ?? "";
    }

    /// <summary>Forgets a model set by code, so the next read detects it again.</summary>
    public static void Reset() => s_model.Value = null;

    private static string Detect()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                const string path = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(path))
                {
                    string name = Frostbeam.Engine.Platform.BoundedFile.ReadAllText(path, 4096).Trim();
                    if (name.Length > 0) return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "Desktop";
    }
}
