namespace Frostbeam.Engine.Platform;

/// <summary>
/// The platform services of one world: preferences, quit request, frame-rate target, reachability,
/// vibration and remote settings. A fresh world starts from the process defaults set on
/// <see cref="Application"/>, so each test host begins clean.
/// </summary>
public sealed class PlatformState
{
    private PreferenceStore _prefs;

    internal PlatformState()
    {
        DataPath = Application.defaultDataPath;
        Version = Application.defaultVersion;
        Identifier = Application.defaultIdentifier;
        if (Application.defaultRemoteSettings is { } remote) RemoteSettings.Apply(remote);
        _prefs = Application.persistsPreferences ? PreferenceStore.Open(DataPath) : PreferenceStore.InMemory();
    }

    /// <summary>The preference store behind <see cref="Prefs"/>. Replacing it saves the old one first.</summary>
    public PreferenceStore Preferences
    {
        get => _prefs;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _prefs)) return;
            _prefs.FlushIfDirty();
            _prefs = value;
        }
    }

    public string DataPath { get; set; }

    public string Version { get; set; }
    public string Identifier { get; set; }
    public bool QuitRequested { get; internal set; }

    /// <summary>Frames per second the window backend aims for; -1 leaves it to the backend.</summary>
    public int TargetFrameRate { get; set; } = -1;

    private NetworkReachability? _reachability;

    /// <summary>What this world set, else what the process's monitor reports, else reachable.</summary>
    public NetworkReachability Reachability
    {
        get => _reachability ?? Application.reachabilityMonitor?.Current ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        set => _reachability = value;
    }

    /// <summary>When set, wins over the language found in the process's culture and environment.</summary>
    public SystemLanguage? LanguageOverride { get; set; }

    /// <summary>Opens a checked http(s) address; null uses the operating system's opener.</summary>
    public Action<Uri>? UrlOpener { get; set; }

    public int VibrateCount { get; internal set; }

    /// <summary>Raised by each vibration request; the renderer answers with a short screen shake.</summary>
    public event Action? Vibrated;

    public RemoteSettingsState RemoteSettings { get; } = new();

    internal void RaiseVibrated()
    {
        VibrateCount++;
        try { Vibrated?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>End of every frame: changed preferences reach the disk.</summary>
    internal void EndFrame() => _prefs.FlushIfDirty();

    internal void Shutdown() => _prefs.FlushIfDirty();
}
