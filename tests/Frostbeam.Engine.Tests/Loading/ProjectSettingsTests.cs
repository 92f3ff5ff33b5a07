/*
 * Checks how ProjectSettings.Apply turns a ProjectSettings.json under an assets folder into engine
 * state. The results land in several places: layer names and the collision matrix behind static
 * calls, and the shader table and contact pairs mode on the host's runtime. A test therefore
 * starts a HeadlessHost first, applies a folder, then reads those places back. Because layer names
 * are static, tests that apply a file with names end by resetting them. The later tests cover a
 * missing file, which costs one warning, and malformed files, which cost one error and change
 * nothing.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

[Trait("Category", "unit")]
public class ProjectSettingsTests
{
    [Fact]
    public void Settings_name_the_layers_fill_the_collision_matrix_and_list_the_tags()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Apply both returns the parsed settings and writes the layers into static state, so tags
        // are read from the result and the rest through LayerMask and Physics.
        var s = ProjectSettings.Apply(FixturePaths.Assets);

        Assert.Equal(8, LayerMask.NameToLayer("Man"));
        Assert.Equal(9, LayerMask.NameToLayer("ManBody"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.True(Physics.GetIgnoreLayerCollision(8, 9));
        // Only the listed pair is ignored: 8 with 9 is off, while 8 with itself and 0 with 9 still
        // collide.
        Assert.False(Physics.GetIgnoreLayerCollision(8, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(0, 9));
        Assert.Equal(new[] { "Enemy" }, s.tags);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        // Layer names outlive the host, so without this reset Man and ManBody would still be
        // defined when the next test runs.
        LayerMask.ResetToEngineDefaults();
    }

    /// <summary>
    /// Names are compared letter for letter with the settings file, so a spelling such as
    /// IgnorEnemyBullet has to change in both places or in neither.
    /// </summary>
    [Theory]
    [InlineData(8, "Man")]
    [InlineData(9, "ManBody")]
    [InlineData(10, "ManAction")]
    [InlineData(11, "Enemy")]
    [InlineData(12, "EnemyBody")]
    [InlineData(13, "IgnoreIce")]
    [InlineData(14, "IceFracture")]
    [InlineData(15, "IgnorEnemyBullet")]
    public void The_games_settings_file_names_its_layers(int layer, string name)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        ProjectSettings.Apply(FixturePaths.RepoAssets);
        Assert.Empty(log.Errors);
        Assert.Equal(name, LayerMask.LayerToName(layer));
        LayerMask.ResetToEngineDefaults();
    }

    /// <summary>
    /// The last column is the expected render queue, which does not follow from a shader merely
    /// being special: Additive and ScrollingBands stay opaque, while Liquid and Transparent are
    /// queued as transparent. NoSuchShader shows that an unlisted name falls back to Lit.
    /// </summary>
    [Theory]
    [InlineData("Water", ShadingModel.Liquid, true)]
    [InlineData("LaserDoor", ShadingModel.ScrollingBands, false)]
    [InlineData("Lit", ShadingModel.Lit, false)]
    [InlineData("Transparent", ShadingModel.Transparent, true)]
    [InlineData("Additive", ShadingModel.Additive, false)]
    [InlineData("NoSuchShader", ShadingModel.Lit, false)]
    public void The_games_shader_names_reach_the_worlds_shader_table(string shader, ShadingModel model, bool seeThrough)
    {
        using var host = new HeadlessHost();
        // The table is fetched before Apply and read after it, so the settings have to reach a
        // table that is already held by someone else.
        var table = RenderWorld.Of(host.Runtime).Shaders;
        Assert.Equal(ShadingModel.Lit, table.Of("Water")); // the engine knows no game names of its own
        ProjectSettings.Apply(FixturePaths.RepoAssets);
        Assert.Equal(model, table.Of(shader));
        var mr = new GameObject("m").AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(shader);
        // The queue is worked out from the material's shader name through the table, so Water
        // lands in the transparent queue without the material saying so.
        Assert.Equal(seeThrough ? RenderQueue.Transparent : RenderQueue.Opaque, mr.QueueIn(table));
        LayerMask.ResetToEngineDefaults();
    }

    [Fact]
    public void A_later_project_forgets_the_shader_names_of_an_earlier_one()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        assets.Write("ProjectSettings.json", """{ "format": 1, "shaders": { "Glass": "Transparent" } }""");
        // The first project maps Water to Liquid and the second does not mention it. After the
        // second Apply, Water must be back at the Lit fallback, which proves that the table is
        // replaced and not merged.
        ProjectSettings.Apply(FixturePaths.RepoAssets);
        ProjectSettings.Apply(assets.Root);
        var table = RenderWorld.Of(host.Runtime).Shaders;
        Assert.Equal((ShadingModel.Transparent, ShadingModel.Lit), (table.Of("Glass"), table.Of("Water")));
        LayerMask.ResetToEngineDefaults();
    }

    [Theory]
    [InlineData("default", ContactPairsMode.Default)]
    [InlineData("kinematicKinematic", ContactPairsMode.KinematicKinematic)]
    [InlineData("kinematicStatic", ContactPairsMode.KinematicStatic)]
    [InlineData("all", ContactPairsMode.All)]
    public void The_contact_pairs_mode_reaches_the_physics(string name, ContactPairsMode mode)
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        assets.Write("ProjectSettings.json", $$"""{ "format": 1, "contactPairs": "{{name}}" }""");
        // The mode starts at a value other than the expected one, so an Apply that did nothing
        // would fail. For "all" it starts at Default; for the other three it starts at All.
        host.Runtime.Physics.ContactPairs = mode == ContactPairsMode.All ? ContactPairsMode.Default : ContactPairsMode.All;
        Assert.Equal(mode, ProjectSettings.Apply(assets.Root).contactPairs);
        Assert.Equal(mode, host.Runtime.Physics.ContactPairs);
    }

    [Fact]
    public void The_game_reports_kinematic_contacts_so_a_living_limb_meets_hammers_and_kill_zones()
    {
        using var host = new HeadlessHost();
        ProjectSettings.Apply(FixturePaths.RepoAssets);
        Assert.Equal(ContactPairsMode.All, host.Runtime.Physics.ContactPairs);
        LayerMask.ResetToEngineDefaults();
    }

    [Fact]
    public void A_missing_file_leaves_the_engine_defaults_with_one_warning()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // A leftover name from an earlier project shows that Apply goes back to the defaults even
        // when there is no file to read.
        LayerMask.Configure(8, "Stale");
        using var log = new LogCapture();

        ProjectSettings.Apply(assets.Root);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(Path.Combine(assets.Root, "ProjectSettings.json"), warning);
        Assert.Empty(log.Errors);
        // NameToLayer gives -1 for an unknown name, so Stale is gone, while the built-in UI layer
        // is still 5.
        Assert.Equal(-1, LayerMask.NameToLayer("Stale"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
    }

    /// <summary>
    /// Each case breaks one rule, and the second value is the key path the error must name: a dot
    /// for an object member, an index in brackets for an array element. For a repeated layer name
    /// the later entry is blamed, here layers.9. "Lit, Unlit" and "1" are there because .NET enum
    /// parsing accepts lists and numbers, which the settings must refuse. The last case is cut off
    /// mid-file, so there is no key to name.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "layers": { "8": "Man" }, "colours": [] }""", "colours")]
    [InlineData("""{ "layers": { "8": "Man" } }""", "format")]
    [InlineData("""{ "format": 1, "layers": { "3": "Man" } }""", "layers.3")]
    [InlineData("""{ "format": 1, "layers": { "eight": "Man" } }""", "layers.eight")]
    [InlineData("""{ "format": 1, "layers": { "8": "Man", "9": "Man" } }""", "layers.9")]
    [InlineData("""{ "format": 1, "layers": { "8": "UI" } }""", "layers.8")]
    [InlineData("""{ "format": 1, "layers": { "8": "Man" }, "ignoreCollisions": [["Man", "Ghost"]] }""", "ignoreCollisions[0]")]
    [InlineData("""{ "format": 1, "layers": { "8": "Man" }, "ignoreCollisions": [["Man"]] }""", "ignoreCollisions[0]")]
    [InlineData("""{ "format": 1, "contactPairs": "everything" }""", "contactPairs")]
    [InlineData("""{ "format": 1, "contactPairs": 3 }""", "contactPairs")]
    [InlineData("""{ "format": 1, "tags": ["A", 3] }""", "tags[1]")]
    [InlineData("""{ "format": 1, "tags": [], "tags": ["A"] }""", "tags")]
    [InlineData("""{ "format": "1" }""", "format")]
    [InlineData("""{ "format": 1, "layers": { "8": 8 } }""", "layers.8")]
    [InlineData("""{ "format": 1, "layers": ["Man"] }""", "layers")]
    [InlineData("""{ "format": 1, "shaders": { "Water": "Wobbly" } }""", "shaders.Water")]
    [InlineData("""{ "format": 1, "shaders": { "Water": "Lit, Unlit" } }""", "shaders.Water")]
    [InlineData("""{ "format": 1, "shaders": { "Water": "1" } }""", "shaders.Water")]
    [InlineData("""{ "format": 1, "shaders": { "Water": 1 } }""", "shaders.Water")]
    [InlineData("""{ "format": 1, "layers": { "8": "Man" """, "")]
    public void A_bad_file_leaves_the_defaults_with_one_error_naming_file_and_key(string json, string key)
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        var file = assets.Write("ProjectSettings.json", json);
        using var log = new LogCapture();

        ProjectSettings.Apply(assets.Root);

        var error = Assert.Single(log.Errors);
        Assert.Contains(file, error);
        if (key.Length > 0) Assert.Contains($"key \"{key}\"", error);
        // Several cases hold a valid Man entry before the bad part. It must not be applied either,
        // so a file takes effect as a whole or not at all.
        Assert.Equal(-1, LayerMask.NameToLayer("Man"));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }
}
