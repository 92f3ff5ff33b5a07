/*
 * Turns a culture or locale name into one SystemLanguage value. Detect chooses the name, trying
 * the interface culture before the locale variables, and hands it to FromName, which trims it,
 * splits it and looks its first part up in a table of codes. Chinese bypasses that table, because
 * a later script or region part decides which of three values it gets. Names that match nothing
 * end as Unknown rather than an exception.
 */
using System.Globalization;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// Members are numbered by position from Afrikaans = 0, so inserting one shifts those after it, and
/// a default value reads as Afrikaans, not Unknown.
/// </summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Hindi, Unknown,
}

/// <summary>Maps culture names ("zh-Hant-TW") and locale strings ("zh_CN.UTF-8") to a language.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys match in any case, and several codes may share a language ("iw" and "he"). "zh" is
    /// absent because FromName handles it separately.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> s_byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a culture or locale name; Unknown for empty, "C", "POSIX" and unlisted codes.</summary>
    public static SystemLanguage FromName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        string n = name.Trim();
        // Drops encoding and modifier from whichever comes first: "sr_RS.UTF-8@latin" becomes
        // "sr_RS", and "C.UTF-8" becomes "C", which the table lacks.
        int cut = n.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) n = n[..cut];
        var parts = n.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        // A name such as ".UTF-8" or "_" leaves no parts, so parts[0] would throw.
        if (parts.Length == 0) return SystemLanguage.Unknown;
        string lang = parts[0];
        if (!lang.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return s_byCode.TryGetValue(lang, out var l) ? l : SystemLanguage.Unknown;
        // The first recognised part wins, so "zh-Hans-HK" is simplified although "HK" alone means
        // traditional.
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "hans": case "cn": case "sg": return SystemLanguage.ChineseSimplified;
                case "hant": case "tw": case "hk": case "mo": return SystemLanguage.ChineseTraditional;
            }
        }
        // Reached by a bare "zh" or one with only unrecognised parts.
        return SystemLanguage.Chinese;
    }

    /// <summary>
    /// The user's language: the process's interface culture, or, when that is the invariant culture,
    /// the locale variables (LC_ALL, LC_MESSAGES, LANG) in the order the C library reads them.
    /// </summary>
    public static SystemLanguage Detect(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        string culture = CultureInfo.CurrentUICulture.Name;
        // The invariant culture's name is empty. Any other name is final, even when it maps to
        // Unknown.
        if (culture.Length > 0) return FromName(culture);
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = getEnv(v);
            // The first non-empty variable settles it: LC_ALL=C gives Unknown even with
            // LANG=de_DE.
            if (!string.IsNullOrEmpty(value)) return FromName(value);
        }
        return SystemLanguage.Unknown;
    }
}
