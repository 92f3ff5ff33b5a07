using System.Security.Cryptography;
using System.Text;
using Frostbeam.Sdk.Device;

namespace Frostbeam.Game.Analytics;

/// <summary>
/// The install and retention tracker: reports the first start (activation), a start on the day after it
/// (next-day retention) and the ads manager's one-time event to the tracking server. Reports that fail wait
/// in <see cref="CacheTask"/> and are sent again.
/// </summary>
public class SelvarindTracking : Behaviour
{
    public const int ACTIVATION_CODE = 0;
    public const int RENTENTION_CODE = 6;
    public const int CUSTOM_EVENT_CODE = 25;

    public const string PREF_KEY_TIME_FIRST_ACTIVE = "tracking_first_active_time";
    public const string PREF_KEY_RENTENTION = "tracking_rentention";
    /// <summary>A random token of the installation, the stem of its event ids.</summary>
    public const string PREF_KEY_INSTALL_ID = "tracking_install_id";

    /// <summary>Seconds of game time between <see cref="init"/> and the start-up checks.</summary>
    public const float INIT_DELAY = 2f;

    private static readonly DateTime LocalEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly WorldLocal<SelvarindTracking?> s_instance = new();

    public static SelvarindTracking Instance
    {
        get
        {
            if (!s_instance.Value)
            {
                var go = new GameObject(nameof(SelvarindTracking));
                DontDestroyOnLoad(go);
                s_instance.Value = go.AddComponent<SelvarindTracking>();
            }
            return s_instance.Value!;
        }
    }

    /// <summary>True once the delayed start-up has run.</summary>
    public bool inited;

    private bool _initRequested;

    /// <summary>Reports sent whose outcome hasn't been handled yet.</summary>
    internal int postsInFlight;

    /// <summary>Event codes whose post is out.</summary>
    internal readonly HashSet<int> codesInFlight = new();

    /// <summary>Called once by the splash scene: wake the identifier library, then start up two seconds later.</summary>
    public void init()
    {
        // A second call would start a second retry routine, and every cached report would go out twice.
        if (_initRequested) return;
        _initRequested = true;
        if (DeviceBridge.source is DesktopDeviceIdentity { onError: null } desktop) desktop.onError = m => Debug.LogError(m);
        getOAID();
        Invoke(nameof(onInited), INIT_DELAY);
    }

    public void onInited()
    {
        inited = true;
        checkNewUser();
        checkRentention();
        CacheTask.Instance.startTask();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && inited) checkRentention();
    }

    /// <summary>The ads manager's one-time event.</summary>
    public void onCustomEvent() => Selvarind.HttpUtil.Instance.doPostEvent(CUSTOM_EVENT_CODE);

    public void checkNewUser()
    {
        if (Prefs.GetInt(PREF_KEY_TIME_FIRST_ACTIVE, 0) != 0) return;
        // The report is journalled before the day is marked: a run cut short in between reports it again, under
        // the same id, rather than never.
        int today = GetCurrentTimeInDay();
        doFirstActivation();
        Prefs.SetInt(PREF_KEY_TIME_FIRST_ACTIVE, today);
    }

    public void checkRentention() =>
        doRentention(GetCurrentTimeInDay() - Prefs.GetInt(PREF_KEY_TIME_FIRST_ACTIVE, 0));

    public void doFirstActivation() => Selvarind.HttpUtil.Instance.doPostEvent(ACTIVATION_CODE);

    /// <summary>Reports day 1 once; every day count is marked handled the first time it is seen.</summary>
    public void doRentention(int dayCount)
    {
        string key = PREF_KEY_RENTENTION + dayCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Prefs.GetInt(key, 0) == 1) return;
        if (dayCount == 1) Selvarind.HttpUtil.Instance.doPostEvent(RENTENTION_CODE);
        Prefs.SetInt(key, 1);
    }

    /// <summary>
    /// The id of a report: each event code is reported once per installation, so the installation's token and
    /// the code name it. Every retry carries the same id, and the server counts it once.
    /// </summary>
    public static string eventId(int eventCode)
    {
        string token = Prefs.GetString(PREF_KEY_INSTALL_ID, "");
        if (token.Length != 32 || !token.All(char.IsAsciiHexDigitLower))
        {
            token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Prefs.SetString(PREF_KEY_INSTALL_ID, token);
        }
        return token + "-" + eventCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whole days from 1970-01-01 00:00 to the local date and time now.</summary>
    public int GetCurrentTimeInDay() => (int)(Util.LocalNow() - LocalEpoch).TotalDays;

    // Device identifiers. A call that fails or answers nothing gives the empty string; no identifier is logged.

    private static DeviceActivity currentActivity => new(Application.persistentDataPath);

    public static string getIMEI() => Ask(nameof(getIMEI), () => DeviceIdentifier.getIMEI(currentActivity));

    public static string getOAID() => Ask(nameof(getOAID), () => DeviceIdentifier.getOAID(currentActivity));

    /// <summary>Not asked for from API level 26 on, where the platform scopes it per app.</summary>
    public static string getAndroidID() =>
        getAndroidSDKVersion() > 25 ? "" : Ask(nameof(getAndroidID), () => TrackingPlugin.getAndroidID(currentActivity));

    public static string getMacAddress() => Ask(nameof(getMacAddress), TrackingPlugin.getMacAddress);

    public static int getAndroidSDKVersion()
    {
        try { return TrackingPlugin.getSdkversion(); }
        catch (Exception e)
        {
            Debug.LogWarning($"device call {nameof(getAndroidSDKVersion)} failed: {e.GetType().Name}");
            return 0;
        }
    }

    private static string Ask(string call, Func<string?> bridge)
    {
        try { return bridge() ?? ""; }
        catch (Exception e)
        {
            // The exception's type only: its text could quote what the device answered.
            Debug.LogWarning($"device call {call} failed: {e.GetType().Name}");
            return "";
        }
    }

    /// <summary>32 lower-case hex digits of the MD5 of the text's bytes; empty for no text.</summary>
    public static string GenerateMD5(string? txt)
    {
        if (string.IsNullOrEmpty(txt)) return "";
        return Convert.ToHexStringLower(MD5.HashData(Encoding.Default.GetBytes(txt)));
    }
}
