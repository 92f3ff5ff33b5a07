namespace Frostbeam.Engine.Platform;

/// <summary>Remote switches by key. Values come from the settings file or from tests.</summary>
public sealed class RemoteSettingsState
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    internal RemoteSettingsState() { }

    public event Action? Updated;

    public bool GetBool(string key, bool defaultValue = false) =>
        _bools.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _bools.ContainsKey(key);

    /// <summary>Replaces every value and raises <see cref="Updated"/> once.</summary>
    public void Apply(IEnumerable<KeyValuePair<string, bool>> values)
    {
        _bools.Clear();
        foreach (var (k, v) in values) _bools[k] = v;
        RaiseUpdated();
    }

    /// <summary>Changes one value and raises <see cref="Updated"/>.</summary>
    public void Set(string key, bool value)
    {
        _bools[key] = value;
        RaiseUpdated();
    }

    private void RaiseUpdated()
    {
        var handlers = Updated;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Static view of the current world's remote settings.</summary>
public static class RemoteSettings
{
    private static RemoteSettingsState S => EngineRuntime.Current.Platform.RemoteSettings;

    public static bool GetBool(string key, bool defaultValue = false) => S.GetBool(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);

    public static event Action? Updated
    {
        add => S.Updated += value;
        remove => S.Updated -= value;
    }
}
