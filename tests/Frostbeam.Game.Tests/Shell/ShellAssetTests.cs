/*
 * Guards the shipped text tables, pictures and sound clips against drifting from the templates and
 * code that name them. The text checks read the files straight from the repository and parse them
 * with the game's own parser. The key checks walk the JSON of templates and scenes to collect the
 * keys in use, then look them up in each language. The picture and clip checks also load through a
 * ShellWorld, to show that the engine accepts the assets.
 */
using System.Text.Json;
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

/// <summary>Checks of the game's own shell assets: text tables, the keys the interface names, clips.</summary>
[Trait("Category", "unit")]
public class ShellAssetTests
{
    /// <summary>
    /// Uses ParseTable, so the test sees the same keys as the game, including its rules on spaces
    /// and repeated keys. No ShellWorld is needed.
    /// </summary>
    private static Dictionary<string, string> Table(string lan)
    {
        string path = Path.Combine(ShellWorld.RepoAssets, "Resources", "Localization", "Text", lan + ".txt");
        var table = new Dictionary<string, string>();
        LocalizationManager.ParseTable(File.ReadAllText(path), path, table);
        return table;
    }

    /// <summary>Every key a component of <paramref name="type"/> names in the game's templates and scenes.</summary>
    private static SortedSet<string> KeysNamedByAssets(string type)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(ShellWorld.RepoAssets, "*.json", SearchOption.AllDirectories))
        {
            // Other JSON files may use the same property names for something else, so only
            // templates and scenes are read.
            if (!file.EndsWith(".prefab.json") && !file.EndsWith(".scene.json")) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Collect(doc.RootElement, keys, type);
        }
        return keys;

        static void Collect(JsonElement e, SortedSet<string> keys, string type)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                // A component can appear in two shapes: an object whose "type" is the name with
                // "key" beside it, as in {"type":"LocalizationText","key":"title"}, or a property
                // named after the type, as in {"LocalizationText":{"key":"title"}}.
                if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == type
                    && e.TryGetProperty("key", out var k))
                    keys.Add(k.GetString()!);
                if (e.TryGetProperty(type, out var set) && set.TryGetProperty("key", out var sk))
                    keys.Add(sk.GetString()!);
                // Goes on into the children after a match too, since components can be nested at
                // any depth; the set absorbs keys met twice.
                foreach (var p in e.EnumerateObject()) Collect(p.Value, keys, type);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Collect(x, keys, type);
        }
    }

    [Fact]
    public void Both_languages_translate_the_same_keys_and_none_is_empty()
    {
        var en = Table("English");
        var zh = Table("Chinese");

        // Sorted on both sides, because the order of lines in the two files does not matter. It
        // also comes first for a reason: the last check indexes the English table by Chinese keys
        // and would throw on a missing one.
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), zh.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(en, kv => kv.Value.Trim().Length == 0);
        Assert.DoesNotContain(zh, kv => kv.Value.Trim().Length == 0);
        // A Chinese text that equals the English one counts as untranslated only if it contains
        // Latin letters, so numbers and symbols may match. "Loading" is allowed to be the same.
        Assert.DoesNotContain(zh, kv => kv.Value == en[kv.Key] && kv.Key != "Loading" && kv.Value.Any(char.IsAsciiLetter));
    }

    [Theory]
    [InlineData("English", "Level 15")]
    [InlineData("Chinese", "第15关")]
    public void The_level_label_formats_the_level_number(string lan, string expected)
    {
        using var w = new ShellWorld(ShellWorld.RepoAssets);
        PrefManager.setLocalization(lan);
        Assert.Equal(expected, LocalizationManager.Instance.getLocalizeStringFormat("Level", 15));
    }

    [Fact]
    public void Every_key_the_interface_names_is_in_both_tables()
    {
        var named = KeysNamedByAssets("LocalizationText");
        // If the collector found nothing, the loop below would pass without checking a single key.
        Assert.NotEmpty(named);
        foreach (var lan in new[] { "English", "Chinese" })
        {
            var table = Table(lan);
            // Comparing with an empty array makes a failure list the missing keys.
            Assert.Equal(Array.Empty<string>(), named.Where(k => !table.ContainsKey(k)).ToArray());
        }
    }

    [Fact]
    public void Every_picture_the_interface_names_exists_in_both_languages()
    {
        var keys = KeysNamedByAssets("LocalizationImage");
        Assert.NotEmpty(keys);
        using var w = new ShellWorld(ShellWorld.RepoAssets);
        foreach (var lan in new[] { "English", "Chinese" })
        {
            PrefManager.setLocalization(lan);
            // Drops the manager so that the next use of Instance builds one from the preference
            // just stored.
            LocalizationManager.DropInstance();
            Assert.Equal(Array.Empty<string>(), keys.Where(k => LocalizationManager.Instance.getLocalizeSprite(k) is null).ToArray());
        }
    }

    public static TheoryData<string, bool> Clips()
    {
        var data = new TheoryData<string, bool>();
        // The enum names double as file names, so a new Sound needs a clip of that name. The three
        // clips added by hand are marked as loops, which only raises their length limit.
        foreach (var s in Enum.GetValues<SoundManager.Sound>()) data.Add(s.ToString(), false);
        data.Add("bg_normal", true);
        data.Add("shoot", true);
        data.Add("laserDoor", true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_the_game_plays_is_a_small_mono_wav(string name, bool loops)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ShellWorld.RepoAssets, "Resources", "Audio", name + ".wav"));
        // The fixed offsets hold only for the plain 44-byte header, with a 16-byte format chunk
        // followed directly by the data chunk. A file with extra chunks in between would be
        // misread here.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        // The data size divided by the bytes per second, at two bytes per mono sample: 44100 bytes
        // make one second.
        float seconds = BitConverter.ToInt32(bytes, 40) / (22050f * 2);
        Assert.InRange(seconds, 0.05f, loops ? 20f : 2f);

        using var w = new ShellWorld(ShellWorld.RepoAssets);
        var clip = Resources.Load<AudioClip>("Audio/" + name);
        // The length the engine reports must agree with the one worked out from the header.
        Assert.Equal(seconds, clip!.length, 0.01f);
    }
}
