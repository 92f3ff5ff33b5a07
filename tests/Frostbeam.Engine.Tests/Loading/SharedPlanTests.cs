using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

/// <summary>
/// Scene and template files are read once per process while they stay as they were, and every world builds
/// its own objects from what was read: nothing one world does to its objects shows in another, an edited file
/// is read again (also when the edit kept its length and the clock did not move), and a damaged file fails
/// in every world.
/// </summary>
[Trait("Category", "unit")]
public class SharedPlanTests
{
    private const string Crate = """
        { "format": 1, "root": { "name": "Crate", "tag": "Box",
          "components": [ { "type": "LdProbe", "count": 3, "group": ["@lid"], "numbers": [1, 2, 3], "weights": [0.5, 1],
                            "ranges": [ { "min": 1, "max": 2 } ], "waypoint": { "at": [1, 2, 3] },
                            "material": { "color": "#FF0000" }, "label": "fresh" } ],
          "children": [ { "id": "lid", "name": "Lid" } ] } }
        """;

    private const string Level = """
        { "format": 1, "objects": [ { "id": "a", "name": "A", "template": "Props/Crate",
          "set": { "LdProbe": { "count": 5, "peer": "@a" } } } ] }
        """;

    // Written long enough ago that the files count as settled: their length and time alone say they are unchanged.
    private static TempAssets SettledAssets()
    {
        var assets = new TempAssets();
        Settle(assets.Write("Resources/Props/Crate.prefab.json", Crate));
        Settle(assets.Scene("level", Level));
        return assets;
    }

    private static void Settle(string file) => File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-5));

    private static int CrateCount(TempAssets assets) => InFreshWorld(assets, _ => Resources.Load<LdProbe>("Props/Crate")!.count);

    /// <summary>The crate with another count, the same length on disk and the same write time as before.</summary>
    private static DateTime RewriteCrateKeepingItsStamp(string file, int count)
    {
        var stamp = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, Crate.Replace("\"count\": 3", $"\"count\": {count}"));
        File.SetLastWriteTimeUtc(file, stamp);
        return stamp;
    }

    private static T InFreshWorld<T>(TempAssets assets, Func<HeadlessHost, T> act)
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);
        return act(host);
    }

    private static LdProbe LevelProbe(HeadlessHost host)
    {
        host.LoadScene("level");
        return GameObject.Find("A")!.GetComponent<LdProbe>()!;
    }

    [Fact]
    public void What_one_world_changes_in_its_objects_does_not_show_in_the_next()
    {
        using var assets = SettledAssets();
        InFreshWorld(assets, host =>
        {
            var template = Resources.Load<GameObject>("Props/Crate")!;
            var p = template.GetComponent<LdProbe>()!;
            template.name = "Changed";
            p.count = 99;
            p.numbers.Add(4);
            p.weights[0] = 9;
            p.ranges[0].min = 50;
            p.waypoint!.at.X = 50;
            p.material!.color = Color.blue;
            p.label = "changed";
            var inLevel = LevelProbe(host);
            inLevel.group[0].name = "Moved";
            inLevel.numbers.Clear();
            return 0;
        });

        InFreshWorld(assets, host =>
        {
            var template = Resources.Load<GameObject>("Props/Crate")!;
            var p = template.GetComponent<LdProbe>()!;
            Assert.Equal("Crate", template.name);
            Assert.Equal("Box", template.tag);
            Assert.Equal(3, p.count);
            Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
            Assert.Equal(new[] { 0.5f, 1f }, p.weights);
            Assert.Equal(1f, p.ranges[0].min);
            Assert.Equal(1f, p.waypoint!.at.X);
            Assert.Equal(Color.red, p.material!.color);
            Assert.Equal("fresh", p.label);
            Assert.Same(template.transform.Find("Lid")!.gameObject, p.group[0]);

            var inLevel = LevelProbe(host);
            Assert.Equal(5, inLevel.count);
            Assert.Same(inLevel, inLevel.peer);
            Assert.Equal("Lid", inLevel.group[0].name);
            Assert.Same(inLevel.transform.Find("Lid")!.gameObject, inLevel.group[0]);
            Assert.Equal(new[] { 1, 2, 3 }, inLevel.numbers);
            // each object owns its collections (a material is shared by its instances, as within one world)
            Assert.NotSame(p.numbers, inLevel.numbers);
            Assert.NotSame(p.ranges, inLevel.ranges);
            Assert.NotSame(p.weights, inLevel.weights);
            return 0;
        });
    }

    [Fact]
    public void A_file_that_keeps_its_length_and_time_is_not_read_again_and_an_edited_one_is()
    {
        using var assets = SettledAssets();
        string file = Path.Combine(assets.Root, "Resources/Props/Crate.prefab.json");
        Assert.Equal(3, CrateCount(assets));

        // Same length and time: the next world builds from what was read (this is the stamp that is trusted).
        var stamp = RewriteCrateKeepingItsStamp(file, 4);
        Assert.Equal(3, CrateCount(assets));

        File.SetLastWriteTimeUtc(file, stamp.AddSeconds(1));
        Assert.Equal(4, CrateCount(assets));
    }

    [Fact]
    public void An_assembly_that_cannot_hold_components_loading_between_two_worlds_does_not_make_them_read_the_file_again()
    {
        // Test hosts and the game load framework assemblies late all the time (a first regex, a first request).
        using var assets = SettledAssets();
        string file = Path.Combine(assets.Root, "Resources/Props/Crate.prefab.json");
        Assert.Equal(3, InFreshWorld(assets, _ => Resources.Load<LdProbe>("Props/Crate")!.count));
        var stamp = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, Crate.Replace("\"count\": 3", "\"count\": 4"));
        File.SetLastWriteTimeUtc(file, stamp);

        LateAssembly.Load("Plain" + Guid.NewGuid().ToString("N"), typeof(object));
        Assert.Equal(3, InFreshWorld(assets, _ => Resources.Load<LdProbe>("Props/Crate")!.count));
    }

    [Fact]
    public void A_file_edited_again_within_the_clocks_step_is_read_again()
    {
        using var assets = new TempAssets();
        string file = assets.Write("Resources/Props/Crate.prefab.json", Crate);
        Assert.Equal(3, CrateCount(assets));
        Assert.Equal(3, CrateCount(assets));

        // A tool saving twice in one tick of the file clock: same length, same time, new content.
        RewriteCrateKeepingItsStamp(file, 8);
        Assert.Equal(8, CrateCount(assets));
    }

    [Fact]
    public void A_damaged_template_fails_in_every_world_and_its_mended_file_loads()
    {
        using var assets = SettledAssets();
        string file = Path.Combine(assets.Root, "Resources/Props/Crate.prefab.json");
        File.WriteAllText(file, Crate.Replace("\"count\": 3", "\"count\": \"three\""));
        Settle(file);
        for (int world = 0; world < 2; world++)
        {
            var e = InFreshWorld(assets, host => Assert.Throws<SceneLoadException>(() => host.LoadScene("level")));
            Assert.Contains("Crate.prefab.json", e.Message);
            Assert.Contains("whole number", e.Message);
        }
        File.WriteAllText(file, Crate);
        Assert.Equal(5, InFreshWorld(assets, LevelProbe).count);
    }

    [Fact]
    public void A_store_with_loaders_of_its_own_reads_the_files_itself()
    {
        using var assets = SettledAssets();
        string file = Path.Combine(assets.Root, "Resources/Props/Crate.prefab.json");
        Assert.Equal(3, CrateCount(assets));
        RewriteCrateKeepingItsStamp(file, 6);

        using var host = new HeadlessHost();
        var source = AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);
        source.Store.RegisterLoader<TextAsset>(new[] { ".txt" }, ctx => new TextAsset(ctx.Name, ctx.ReadAllText().ToUpperInvariant()));
        Assert.Equal(6, Resources.Load<LdProbe>("Props/Crate")!.count);
    }
}
