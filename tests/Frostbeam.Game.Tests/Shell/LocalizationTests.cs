/*
 * Checks how LocalizationManager chooses a language, parses its text table, serves texts and
 * pictures, and keeps bound components up to date. Tests that need the manager open a ShellWorld,
 * set the platform language or the stored preference, and only then touch
 * LocalizationManager.Instance, because the choice depends on what was set before. The table tests
 * need no world: they hand ParseTable a string and a dictionary to fill. Switching tests go
 * through changeLanguage, setLanguage or the button, then read the result from the manager, the
 * preference and the components.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class LocalizationTests
{
    /// <summary>
    /// Used only to assert that nothing was stored, so a name that differs from the key PrefManager
    /// writes would let that assertion pass without testing anything.
    /// </summary>
    private const string LanguageKey = "Localization_lan";

    /// <summary>
    /// Plain zh counts as simplified and gives Chinese, while the traditional variants fall back to
    /// English like any language without a table.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "Chinese", "你好")]
    [InlineData("zh-CN", "Chinese", "你好")]
    [InlineData("zh", "Chinese", "你好")]
    [InlineData("zh-Hant", "English", "Hello")]
    [InlineData("zh-TW", "English", "Hello")]
    [InlineData("fr-FR", "English", "Hello")]
    [InlineData("en-US", "English", "Hello")]
    public void A_first_run_follows_the_system_language_without_storing_it(string culture, string lan, string greeting)
    {
        using var w = new ShellWorld();
        // Set before Instance is first read, so that the manager's choice of language can see it.
        w.Host.Runtime.Platform.LanguageOverride = SystemLanguages.FromName(culture);

        var m = LocalizationManager.Instance;

        Assert.Equal(lan, m.currentLan);
        Assert.Equal(greeting, m.getLocalizeString("greeting"));
        Assert.False(Prefs.HasKey(LanguageKey));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_system_language()
    {
        using var w = new ShellWorld();
        w.Host.Runtime.Platform.LanguageOverride = SystemLanguage.ChineseSimplified;
        PrefManager.setLocalization("English");

        Assert.Equal("English", LocalizationManager.Instance.currentLan);
        Assert.Equal("Hello", LocalizationManager.Instance.getLocalizeString("greeting"));
    }

    [Fact]
    public void Two_switches_go_round_to_English_and_store_it()
    {
        using var w = new ShellWorld();
        w.Host.Runtime.Platform.LanguageOverride = SystemLanguage.English;
        var m = LocalizationManager.Instance;
        var seen = new List<string>();
        // The handler reads a name and a text, so the recorded strings also show that the new
        // table is already in place when the event fires.
        m.onLanguageChanged += () => seen.Add(m.getLanguageName() + ":" + m.getLocalizeString("greeting"));

        // With two languages the first switch goes from English to Chinese and the second wraps
        // round, which gives two events in that order.
        m.changeLanguage();
        Assert.Equal("Chinese", PrefManager.getLocalizetion());
        m.changeLanguage();

        Assert.Equal(new[] { "中文:你好", "English:Hello" }, seen);
        Assert.Equal("English", m.currentLan);
        Assert.Equal("English", PrefManager.getLocalizetion());
    }

    [Fact]
    public void Choosing_the_current_language_stores_it_but_reloads_nothing()
    {
        using var w = new ShellWorld();
        w.Host.Runtime.Platform.LanguageOverride = SystemLanguage.English;
        var m = LocalizationManager.Instance;
        int changed = 0;
        m.onLanguageChanged += () => changed++;
        // Puts an entry in the picture cache. No frame runs before the last check, so finding it
        // there means that setLanguage did not clear the cache.
        m.getLocalizeSprite("banner");

        m.setLanguage("English");

        Assert.Equal(0, changed);
        Assert.Equal("English", PrefManager.getLocalizetion());
        Assert.True(m.spriteLanguage.ContainsKey("banner")); // the cache survived: no reload
    }

    /// <summary>
    /// Only the field after the first bar is the text, so "title|Hello|World" gives "Hello". A
    /// caret becomes a line break, CRLF, CR and LF each end a line, and spaces belong to the key or
    /// the text.
    /// </summary>
    [Theory]
    [InlineData("title|Hello|World", "title", "Hello")]
    [InlineData("title | Hello", "title ", " Hello")]
    [InlineData("lines|A^B", "lines", "A\nB")]
    [InlineData("two words here|x", "two words here", "x")]
    [InlineData("a|1\r\nb|2\rc|3\n\nd|4", "c", "3")]
    [InlineData("empty|", "empty", "")]
    public void Table_lines_split_at_the_bar_without_trimming(string table, string key, string text)
    {
        var into = new Dictionary<string, string>();
        LocalizationManager.ParseTable(table, "test", into);
        Assert.Equal(text, into[key]);
    }

    [Fact]
    public void Malformed_lines_are_skipped_and_the_first_of_a_repeated_key_is_kept()
    {
        var into = new Dictionary<string, string>();
        // The blank line and the one without a bar add nothing, and the second "k" does not
        // replace the first. Comparing the whole dictionary also shows that no stray key got in.
        LocalizationManager.ParseTable("   \nno bar\nk|first\nk|second\nok|yes", "test", into);
        Assert.Equal(new Dictionary<string, string> { ["k"] = "first", ["ok"] = "yes" }, into);
    }

    [Fact]
    public void Texts_come_from_the_language_file_and_missing_keys_read_empty()
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization("English");
        var m = LocalizationManager.Instance;

        Assert.Equal("A\nB\nC", m.getLocalizeString("lines"));
        // "title " with its trailing space is a different key from "title", so lookups must not
        // trim either.
        Assert.Equal(" spaced", m.getLocalizeString("title "));
        Assert.Equal("Hello", m.getLocalizeString("title"));
        Assert.Equal("Level 15", m.getLocalizeStringFormat("Level", 15));
        Assert.Equal("1-2-3", m.getLocalizeStringFormat("triple", 1, 2, 3));
        Assert.Equal("a-b-c", m.getLocalizeStringFormat("triple", "a", "b", "c"));
        Assert.Equal("", m.getLocalizeString("missing"));
        // A missing key gives an empty string for each number of arguments instead of a format
        // error.
        Assert.Equal("", m.getLocalizeStringFormat("missing", 1));
        Assert.Equal("", m.getLocalizeStringFormat("missing", 1, 2));
        Assert.Equal("", m.getLocalizeStringFormat("missing", 1, 2, 3));
    }

    [Theory]
    [InlineData("Klingon")]      // no such table
    [InlineData("../English")]   // an edited preference cannot reach outside the resources
    public void An_unknown_stored_language_leaves_every_text_empty(string stored)
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization(stored);
        var m = LocalizationManager.Instance;

        // The stored name stays the current language even though it has no table. A switch from
        // such a name has no place in the round to continue from, and lands on English.
        Assert.Equal(stored, m.currentLan);
        Assert.Equal("", m.getLocalizeString("greeting"));
        Assert.Null(m.getLocalizeSprite("banner"));
        m.changeLanguage();
        Assert.Equal("English", m.currentLan);
        Assert.Equal("Hello", m.getLocalizeString("greeting"));
    }

    [Fact]
    public void Bound_labels_and_images_follow_a_language_switch_until_destroyed()
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization("English");
        var m = LocalizationManager.Instance;
        var label = Spawn<Text>("Localization/Label");
        var image = Spawn<Image>("Localization/Picture");
        // A second copy of the same label, destroyed below to show that it stops listening while
        // the first one goes on.
        var stale = Spawn<Text>("Localization/Label");
        Assert.Equal("Hello", label.text);
        // The image takes the size of its picture: 40 by 20 for the English banner, 30 by 30 for
        // the Chinese one after the switch.
        Assert.Equal(new System.Numerics.Vector2(40, 20), image.rectTransform!.sizeDelta);

        EngineObject.Destroy(stale.gameObject);
        // Lets the destruction be carried out before the language changes. The marker text is
        // written afterwards, so a handler left behind would overwrite it and be noticed.
        w.Host.RunFrame();
        stale.text = "untouched";
        m.changeLanguage();

        Assert.Equal("你好", label.text);
        Assert.Equal("banner", image.sprite!.name);
        Assert.Equal(30, image.sprite.texture.width);
        Assert.Equal(new System.Numerics.Vector2(30, 30), image.rectTransform.sizeDelta);
        Assert.Equal("untouched", stale.text);
        // The surviving label and image are the two handlers; a third would be the destroyed label
        // still subscribed.
        Assert.Equal(2, m.onLanguageChanged!.GetInvocationList().Length);
    }

    [Fact]
    public void A_missing_image_is_cached_as_none()
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization("English");
        var image = NewImage("no_such_picture");

        Assert.Null(image.sprite);
        // TryGetValue succeeds with a null value, which tells a picture known to be absent from
        // one not yet looked for.
        Assert.True(LocalizationManager.Instance.spriteLanguage.TryGetValue("no_such_picture", out var cached));
        Assert.Null(cached);
    }

    [Fact]
    public void The_language_button_shows_the_current_name_and_switches_on_click()
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization("English");
        var go = new GameObject("Lang", typeof(RectTransform), typeof(Button));
        var name = new GameObject("Name", typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
        var lb = go.AddComponent<ButtonLanguage>();
        lb.language = name;
        // The label is assigned before this frame runs, so the button has somewhere to write the
        // current name.
        w.Host.RunFrame();
        Assert.Equal("English", name.text);

        go.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(LocalizationManager.chineseName, name.text);
        Assert.Equal("Chinese", PrefManager.getLocalizetion());
    }

    /// <summary>
    /// Makes a separate copy on each call, so one instance can be destroyed without touching
    /// another from the same template.
    /// </summary>
    private static T Spawn<T>(string template) where T : Component =>
        EngineObject.Instantiate(Resources.Load<GameObject>(template)!).GetComponent<T>()!;

    private static Image NewImage(string key)
    {
        // Built in code, so the key arrives after the creation hook: apply it as a loaded image would.
        var go = new GameObject("Picture", typeof(RectTransform), typeof(Image));
        var li = go.AddComponent<LocalizationImage>();
        li.key = key;
        li.setLocalizeImage();
        return go.GetComponent<Image>()!;
    }
}
