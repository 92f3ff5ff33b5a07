using System.Text.Json;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// Typed key/value preferences. Reads and writes hit memory at once; a file-backed store writes every
/// change to "prefs.json" at the end of the frame it happened in (or on <see cref="Save"/>), atomically,
/// keeping the previous good file as "prefs.json.bak" to fall back to when the main one is damaged.
/// </summary>
public sealed partial class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0f; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0f; s = v; }
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _mainIsGood;      // the file on disk is one we loaded cleanly or wrote ourselves
    private bool _failureReported; // one error line per run of failed saves, not one per frame

    /// <summary>Full path of "prefs.json", or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + BackupSuffix;

    /// <summary>True while a change has not reached the disk yet.</summary>
    public bool IsDirty { get { lock (_lock) return _dirty; } }

    internal Action<DurableFile.Stage>? saveStageHook;

    private PreferenceStore(string? filePath) => FilePath = filePath;

    /// <summary>A store that is never written anywhere (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store kept in <paramref name="directory"/>, creating the directory when needed.</summary>
    public static PreferenceStore Open(string directory)
    {
        string dir = Path.GetFullPath(directory);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { Debug.LogError($"Preferences directory '{dir}' couldn't be created: {e.Message}"); }
        var store = new PreferenceStore(Path.Combine(dir, FileName));
        store.Load();
        store.MakePrivate();
        return store;
    }

    /// <summary>Preferences hold sealed personal data: files left readable by others (older saves) are closed up.</summary>
    private void MakePrivate()
    {
        foreach (var path in new[] { FilePath!, BackupPath! })
        {
            try
            {
                if (!OperatingSystem.IsWindows() && File.Exists(path) && DurableFile.IsSharedWithOthers(path)) File.SetUnixFileMode(path, DurableFile.OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Preferences file '{path}' couldn't be made private: {e.Message}");
            }
        }
    }

    // ------------------------------------------------------------ typed access

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && Same(old, entry)) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    private static bool Same(Entry a, Entry b) => a.kind == b.kind && a.kind switch
    {
        Kind.Int => a.i == b.i,
        Kind.Float => a.f.Equals(b.f),
        _ => string.Equals(a.s, b.s, StringComparison.Ordinal),
    };

    // ------------------------------------------------------------ disk

    /// <summary>Writes pending changes now. Failures are logged; the changes stay pending for the next try.</summary>
    public void Save() => FlushIfDirty();

    /// <summary>Called by the frame loop at the end of every frame; costs nothing when nothing changed.</summary>
    internal void FlushIfDirty()
    {
        if (FilePath is null)
        {
            lock (_lock) _dirty = false;
            return;
        }
        byte[] bytes;
        lock (_lock)
        {
            if (!_dirty) return;
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            DurableFile.Replace(FilePath, bytes, _mainIsGood ? BackupPath : null, saveStageHook, ownerOnly: true);
            _mainIsGood = true;
            _failureReported = false;
        }
        catch (Exception e)
        {
            lock (_lock) _dirty = true;
            if (!_failureReported) Debug.LogError($"Preferences couldn't be saved to '{FilePath}': {e.Message}");
            _failureReported = true;
        }
    }

    private byte[] Serialize() => WriteFile(_values);

    private void Load()
    {
        string main = FilePath!, backup = BackupPath!;
        // A leftover "prefs.json.tmp" is a save that never committed; it is ignored and overwritten by the next save.
        bool mainExists = File.Exists(main);
        if (mainExists)
        {
            if (TryRead(main, out var error))
            {
                _mainIsGood = true;
                return;
            }
            Debug.LogError($"Preferences file '{main}' is damaged ({error}); falling back to '{backup}'");
        }
        if (!File.Exists(backup))
        {
            if (mainExists) Debug.LogError($"No backup '{backup}' to fall back to; preferences start from defaults");
            return;
        }
        if (TryRead(backup, out var backupError))
        {
            // Without a good main file the next save must not push anything over this backup.
            if (!mainExists) Debug.LogWarning($"Preferences file '{main}' is missing; restored from '{backup}'");
            _dirty = true; // write the restored state back as the main file at the first flush
            return;
        }
        Debug.LogError($"Preferences backup '{backup}' is damaged too ({backupError}); preferences start from defaults");
    }

    private bool TryRead(string path, out string error)
    {
        try
        {
            byte[] bytes = BoundedFile.ReadAllBytes(path, BoundedFile.SmallMaxBytes);
            _values.Clear();
            ReadFile(bytes, _values);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            error = e.Message;
            return false;
        }
    }
}
