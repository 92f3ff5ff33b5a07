namespace Frostbeam.Sdk.Device;

/// <summary>
/// Where the identifier calls get their answers. A call may return null (unknown) or throw; callers treat
/// both as "no identifier".
/// </summary>
public interface IDeviceIdentitySource
{
    string? GetImei(DeviceActivity? activity);
    string? GetOaid(DeviceActivity? activity);
    string? GetAndroidId(DeviceActivity? activity);
    string? GetMacAddress();
    /// <summary>The platform API level; 0 when the platform has none.</summary>
    int GetSdkVersion();
}

/// <summary>The source the identifier calls use: the desktop one unless a host or a test puts another in.</summary>
public static class DeviceBridge
{
    public static IDeviceIdentitySource source
    {
        get => Volatile.Read(ref SdkContext.Current.deviceSource);
        set => Volatile.Write(ref SdkContext.Current.deviceSource, value ?? throw new ArgumentNullException(nameof(value)));
    }
}

/// <summary>The device-identifier library: IMEI and OAID.</summary>
public static class DeviceIdentifier
{
    public static string? getIMEI(DeviceActivity? activity) => DeviceBridge.source.GetImei(activity);
    public static string? getOAID(DeviceActivity? activity) => DeviceBridge.source.GetOaid(activity);
}

/// <summary>The tracking plugin's device calls: Android ID, MAC address and API level.</summary>
public static class TrackingPlugin
{
    public static string? getAndroidID(DeviceActivity? activity) => DeviceBridge.source.GetAndroidId(activity);
    public static string? getMacAddress() => DeviceBridge.source.GetMacAddress();
    public static int getSdkversion() => DeviceBridge.source.GetSdkVersion();
}
