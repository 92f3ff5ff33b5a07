using System.Text.Json;
using Frostbeam.Engine;
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

/// <summary>Checks of the game's own shell assets: text tables, the keys the interface names, clips.</summary>
[Collection("engine")]
public class ShellAssetTests
{
    private static Dictionary<string, string> Table(string lan)
    {
        string path = Path.Combine(ShellWorld.RepoAssets, "Resources", "Localization", "Text", lan + ".txt");
        var table = new Dictionary<string, string>();
        LocalizationManager.ParseTable(File.ReadAllText(path), path, table);
        return table;
    }

    /// <summary>Every key a LocalizationText names in the game's templates and scenes.</summary>
    private static SortedSet<string> KeysNamedByAssets()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(ShellWorld.RepoAssets, "*.json", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".prefab.json") && !file.EndsWith(".scene.json")) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Collect(doc.RootElement, keys);
        }
        return keys;

        static void Collect(JsonElement e, SortedSet<string> keys)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "LocalizationText"
                    && e.TryGetProperty("key", out var k))
                    keys.Add(k.GetString()!);
                if (e.TryGetProperty("LocalizationText", out var set) && set.TryGetProperty("key", out var sk))
                    keys.Add(sk.GetString()!);
                foreach (var p in e.EnumerateObject()) Collect(p.Value, keys);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Collect(x, keys);
        }
    }

    [Fact]
    public void Both_languages_translate_the_same_keys_and_none_is_empty()
    {
        var en = Table("English");
        var zh = Table("Chinese");

        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), zh.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(en, kv => kv.Value.Trim().Length == 0);
        Assert.DoesNotContain(zh, kv => kv.Value.Trim().Length == 0);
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
}
