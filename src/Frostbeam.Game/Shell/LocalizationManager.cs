using System.Globalization;

namespace Frostbeam.Game;

/// <summary>The text service. Only the English texts the level screen needs exist so far.</summary>
public sealed class LocalizationManager
{
    private static LocalizationManager? s_instance;
    public static LocalizationManager Instance => s_instance ??= new LocalizationManager();

    private static readonly Dictionary<string, string> s_english = new() { ["Level"] = "Level {0}" };

    public string getLocalizeString(string key) => s_english.TryGetValue(key, out var s) ? s : key;

    public string getLocalizeStringFormat(string key, object value) =>
        string.Format(CultureInfo.InvariantCulture, getLocalizeString(key), value);
}
