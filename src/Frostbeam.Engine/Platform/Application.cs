using System.Diagnostics;
using Debug = Frostbeam.Engine.Core.Debug;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// The application as the game sees it. Values live in the current world's <see cref="PlatformState"/>.
/// What the host sets here also seeds every world made later on the same flow of work (the host's start-up,
/// a sweep's levels, a test and the threads it starts), so the host sets it once at start-up, and two tests
/// side by side never seed each other's worlds.
/// </summary>
public static class Application
{
    public const string DefaultVersion = "1.0.0";
    public const string DefaultIdentifier = "com.frostbeam.game";

    /// <summary>What a new world starts from; replaced, never changed, so a flow never alters another's.</summary>
    private sealed record Seeds(string? DataPath, bool PersistsPreferences, string Version, string Identifier,
        IReadOnlyDictionary<string, bool>? RemoteSettings, ReachabilityMonitor? Reachability);

    private static readonly Seeds s_none = new(null, false, DefaultVersion, DefaultIdentifier, null, null);
    private static readonly AsyncLocal<Seeds?> s_seeds = new();
    private static readonly Lazy<string> s_machineDataPath = new(() => DataDirectory.Default());

    private static Seeds seeds => s_seeds.Value ?? s_none;

    internal static string defaultVersion => seeds.Version;
    internal static string defaultIdentifier => seeds.Identifier;
    internal static bool persistsPreferences => seeds.PersistsPreferences;
    internal static IReadOnlyDictionary<string, bool>? defaultRemoteSettings => seeds.RemoteSettings;
    internal static string defaultDataPath => seeds.DataPath ?? s_machineDataPath.Value;

    /// <summary>The real network state; null (tests, tools) reports reachable unless a world sets a value.</summary>
    public static ReachabilityMonitor? reachabilityMonitor => seeds.Reachability;

    /// <summary>Installs the monitor that <see cref="internetReachability"/> reports from (the game's launcher does).</summary>
    public static void UseReachabilityMonitor(ReachabilityMonitor? monitor) => s_seeds.Value = seeds with { Reachability = monitor };

    private static PlatformState P => EngineRuntime.Current.Platform;

    /// <summary>Forgets what the host set up on this flow (tests that change the seeds put them back).</summary>
    internal static void ResetProcessDefaults() => s_seeds.Value = null;

    /// <summary>
    /// Makes <paramref name="directory"/> the data directory and keeps preferences there: the current world and
    /// every later one open "prefs.json" in it. Called by the host from --data-dir (or with <see cref="DataDirectory.Default"/>).
    /// </summary>
    public static void UseDataDirectory(string directory)
    {
        string full = UseWorldDataDirectory(directory);
        s_seeds.Value = seeds with { DataPath = full, PersistsPreferences = true };
    }

    /// <summary>
    /// Keeps the current world's files and preferences in <paramref name="directory"/> and seeds no later world:
    /// for hosts that make many worlds side by side (tests, the checker), each with its own folder.
    /// </summary>
    /// <returns>The full path used.</returns>
    public static string UseWorldDataDirectory(string directory)
    {
        string full = Path.GetFullPath(directory);
        try { Directory.CreateDirectory(full); }
        catch (Exception e) { Debug.LogError($"Data directory '{full}' couldn't be created: {e.Message}"); }
        var p = P;
        p.DataPath = full;
        p.Preferences = PreferenceStore.Open(full);
        return full;
    }

    /// <summary>Sets the version and package identifier for this world and the worlds after it.</summary>
    public static void SetIdentity(string version, string identifier)
    {
        var next = seeds with
        {
            Version = string.IsNullOrWhiteSpace(version) ? DefaultVersion : version,
            Identifier = string.IsNullOrWhiteSpace(identifier) ? DefaultIdentifier : identifier,
        };
        s_seeds.Value = next;
        P.Version = next.Version;
        P.Identifier = next.Identifier;
    }

    /// <summary>Initial values of the remote switches, for this world and the worlds after it.</summary>
    public static void SetRemoteSettingDefaults(IReadOnlyDictionary<string, bool> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        s_seeds.Value = seeds with { RemoteSettings = values };
        P.RemoteSettings.Apply(values);
    }

    public static string persistentDataPath => P.DataPath;
    public static string version => P.Version;
    public static string identifier => P.Identifier;

    public static SystemLanguage systemLanguage => P.LanguageOverride ?? SystemLanguages.Detect();

    public static NetworkReachability internetReachability
    {
        get => P.Reachability;
        set => P.Reachability = value;
    }

    public static int targetFrameRate
    {
        get => P.TargetFrameRate;
        set => P.TargetFrameRate = value <= 0 ? -1 : value;
    }

    public static bool isQuitRequested => P.QuitRequested;

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit()
    {
        if (P.QuitRequested) return;
        P.QuitRequested = true;
        Debug.Log("Application quit requested");
    }

    /// <summary>Opens an http or https address in the system browser; any other address is refused.</summary>
    public static bool OpenURL(string? url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            Debug.LogError($"OpenURL refused '{Printable(url)}': only absolute http and https addresses are opened");
            return false;
        }
        var opener = P.UrlOpener;
        if (opener is not null)
        {
            opener(uri);
            return true;
        }
        try
        {
            using var process = Process.Start(OpenerStartInfo(uri));
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"OpenURL couldn't start the browser for '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// The system opener run directly with the address as its only argument, so nothing in the address is
    /// ever read by a shell.
    /// </summary>
    internal static ProcessStartInfo OpenerStartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "null";
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}

/// <summary>Vibration stand-in: on the desktop the renderer shakes the view briefly.</summary>
public static class Handheld
{
    public static void Vibrate() => EngineRuntime.Current.Platform.RaiseVibrated();

    public static int vibrateCount => EngineRuntime.Current.Platform.VibrateCount;

    public static event Action? vibrated
    {
        add => EngineRuntime.Current.Platform.Vibrated += value;
        remove => EngineRuntime.Current.Platform.Vibrated -= value;
    }
}
