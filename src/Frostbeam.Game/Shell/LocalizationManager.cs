using System.Globalization;

namespace Frostbeam.Game.Shell;

/// <summary>
/// The current language, its text table ("Localization/Text/" + language) and its images
/// ("Localization/Image/" + language + "/" + key). Created on first use; lives for the whole run.
/// </summary>
public sealed class LocalizationManager
{
    public const string TEXT_PATH = "Localization/Text/";
    public const string IMAGE_PATH = "Localization/Image/";

    public static string chineseName => "中文";

    private static readonly WorldLocal<LocalizationManager?> s_instance = new();
    public static LocalizationManager Instance => s_instance.Value ??= Create();

    /// <summary>Fired after a language change has been loaded.</summary>
    public Action? onLanguageChanged;
    public readonly Dictionary<string, string> textLanguage = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite?> spriteLanguage = new(StringComparer.Ordinal);
    public string currentLan = "";
    /// <summary>Language code → display name; the order is the switching order.</summary>
    public readonly OrderedDictionary<string, string> languageName = new(StringComparer.Ordinal);

    private LocalizationManager() { }

    private static LocalizationManager Create()
    {
        var m = new LocalizationManager();
        m.languageName.Add("English", "English");
        m.languageName.Add("Chinese", chineseName);
        m.currentLan = PrefManager.getLocalizetion();
        // The default is not stored: a first run keeps following the system until the player picks.
        if (string.IsNullOrEmpty(m.currentLan)) m.currentLan = m.getDefaultLan();
        m.loadLanguage();
        return m;
    }

    /// <summary>Forgets the service, so the next use starts it again (tests start each world afresh).</summary>
    internal static void DropInstance() => s_instance.Value = null;

    /// <summary>Only makes sure the service exists.</summary>
    public void init() { }

    public string getLanguageName() => languageName.TryGetValue(currentLan, out var name) ? name : currentLan;

    /// <summary>Switches to the next language in <see cref="languageName"/>'s order, wrapping round.</summary>
    public void changeLanguage()
    {
        int i = languageName.IndexOf(currentLan);
        int next = (i + 1) % languageName.Count;
        setLanguage(languageName.GetAt(next).Key);
    }

    public void setLanguage(string lan)
    {
        PrefManager.setLocalization(lan);
        if (lan == currentLan) return;
        currentLan = lan;
        loadLanguage();
        onLanguageChanged?.Invoke();
    }

    public string getDefaultLan()
    {
        string name = Application.systemLanguage.ToString();
        if (name == nameof(SystemLanguage.ChineseSimplified)) name = "Chinese";
        return languageName.ContainsKey(name) ? name : "English";
    }

    public void loadLanguage()
    {
        spriteLanguage.Clear();
        textLanguage.Clear();
        preloadImages();
        string path = TEXT_PATH + currentLan;
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null) return; // the store has logged which file is missing; every text reads empty
        ParseTable(asset.text, path, textLanguage);
    }

    private int _imageLoads;

    /// <summary>
    /// Reads the language's pictures on a worker and hands them to the main thread: the first win or fail
    /// dialog of a run would otherwise read its title from disk in the frame it opens. A dialog that opens
    /// sooner loads its picture itself, as before; a language switched meanwhile drops the older pictures.
    /// </summary>
    private void preloadImages()
    {
        if (!languageName.ContainsKey(currentLan)) return; // only the known languages' folders are listed
        var world = EngineRuntime.Current;
        var store = world.Resources;
        var dispatcher = world.Dispatcher;
        string lan = currentLan;
        int load = ++_imageLoads;
        string folder = Path.Combine(store.ResourcesDirectory, IMAGE_PATH + lan);
        Task.Run(() =>
        {
            if (!Directory.Exists(folder)) return; // no pictures for this language: each one reports itself when asked for
            var loaded = new List<(string key, Sprite? sprite)>();
            foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
            {
                string key = Path.GetFileNameWithoutExtension(file);
                loaded.Add((key, store.Load<Sprite>(IMAGE_PATH + lan + "/" + key)));
            }
            dispatcher.Enqueue(() =>
            {
                if (load != _imageLoads) return;
                foreach (var (key, sprite) in loaded) spriteLanguage.TryAdd(key, sprite);
            });
        });
    }

    /// <summary>
    /// One "key|text" pair per line; "^" in a text is a line break; nothing is trimmed. Malformed lines
    /// (no "|") and repeated keys are reported and skipped, keeping the first.
    /// </summary>
    internal static void ParseTable(string text, string source, Dictionary<string, string> into)
    {
        foreach (var line in text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = line.Split('|');
            if (pieces.Length < 2)
            {
                if (!string.IsNullOrWhiteSpace(line)) Debug.LogWarning($"{source}: line without \"|\" skipped: \"{line}\"");
                continue;
            }
            if (!into.TryAdd(pieces[0], pieces[1].Replace('^', '\n')))
                Debug.LogWarning($"{source}: key \"{pieces[0]}\" given twice; the first is kept");
        }
    }

    private static readonly char[] s_lineBreaks = { '\r', '\n' };

    public string getLocalizeString(string key) =>
        key is not null && textLanguage.TryGetValue(key, out var s) ? s : "";

    public string getLocalizeStringFormat(string key, object? value0) => Format(key, value0);
    public string getLocalizeStringFormat(string key, object? value0, object? value1) => Format(key, value0, value1);
    public string getLocalizeStringFormat(string key, object? value0, object? value1, object? value2) => Format(key, value0, value1, value2);

    private string Format(string key, params object?[] values)
    {
        string s = getLocalizeString(key);
        if (s.Length == 0) return "";
        try { return string.Format(CultureInfo.InvariantCulture, s, values); }
        catch (FormatException)
        {
            Debug.LogWarning($"{TEXT_PATH}{currentLan}: text of \"{key}\" is not a valid format; shown as written");
            return s;
        }
    }

    public Sprite? getLocalizeSprite(string key)
    {
        if (spriteLanguage.TryGetValue(key, out var cached)) return cached;
        var sprite = Resources.Load<Sprite>(IMAGE_PATH + currentLan + "/" + key);
        spriteLanguage[key] = sprite;
        return sprite;
    }
}
