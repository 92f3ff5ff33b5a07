/*
 * Checks that a scene or template that can't be loaded is reported with its exact place and
 * doesn't disturb the world. Each test writes JSON into a TempAssets folder, connects it to a
 * HeadlessHost through AssetSceneSource or a ResourceStore, and then loads. The way of loading
 * decides how the failure shows: host.LoadScene throws SceneLoadException, while Resources.Load
 * returns null and SceneManager.LoadScene keeps the current scene, both leaving one logged error
 * for LogCapture. One theory runs the table of single-file mistakes; the other tests cover nested
 * templates, links and requested loads.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

/// <summary>Each bad file gives one load error naming the file, the object's path and the key.</summary>
[Trait("Category", "unit")]
public class MalformedFileTests
{
    /// <summary>
    /// The template that the "Props/Crate" rows use. It has an LdProbe but no LdTarget, so setting
    /// LdTarget must fail on the type, while setting "nope" on LdProbe gets as far as the field.
    /// </summary>
    private const string Crate = """
        { "format": 1, "root": { "name": "Crate", "components": [ { "type": "LdProbe" } ], "children": [ { "name": "Lid" } ] } }
        """;

    /// <summary>
    /// With two dollar signs only the doubled braces are a hole, so the single ones stay JSON. The
    /// argument is the inside of the array: the duplicate id row passes two objects with a comma
    /// between them, and passing 3 puts a bare number at objects[0].
    /// </summary>
    private static string Scene(string objects) => $$"""{ "format": 1, "objects": [ {{objects}} ] }""";

    /// <summary>
    /// An object path joins names with slashes from the root object down, as in Level/Points/P3.
    /// The key is the way from that object to the bad value, with indexes from zero: numbers [1,
    /// true] in the first component gives components[0].numbers[1]. Both are empty when the file
    /// fails as a whole, as with damaged JSON. A colour part of 2 is refused for lying outside
    /// 0..1, but 1e309 gets the general "out of range", so the two checks must stay distinct. The
    /// rows show values that are too large, not where the limit lies.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // case, scene json, object path, key, fragment of the problem
        { "unknown object key", Scene("""{ "name": "A", "colour": 1 }"""), "A", "colour", "unknown key" },
        { "duplicate key", Scene("""{ "name": "A", "tag": "x", "tag": "y" }"""), "A", "tag", "twice" },
        { "unknown component type", Scene("""{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }"""), "A", "components[0].type", "NoSuchThing" },
        { "ambiguous type", Scene("""{ "name": "A", "components": [ { "type": "LdTwin" } ] }"""), "A", "components[0].type", "TwinA.LdTwin and Frostbeam.Engine.Tests.Loading.TwinB.LdTwin" },
        { "abstract type", Scene("""{ "name": "A", "components": [ { "type": "LdAbstract" } ] }"""), "A", "components[0].type", "abstract" },
        { "transform as component", Scene("""{ "name": "A", "components": [ { "type": "Transform" } ] }"""), "A", "components[0].type", "position" },
        { "missing type", Scene("""{ "name": "A", "components": [ { "count": 1 } ] }"""), "A", "components[0]", "\"type\" is missing" },
        { "unknown field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "nope": 1 } ] }"""), "A", "components[0].nope", "no field" },
        { "non-serialized field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "runtimeOnly": 1 } ] }"""), "A", "components[0].runtimeOnly", "no field" },
        { "private unmarked field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "_notSaved": 1 } ] }"""), "A", "components[0]._notSaved", "no field" },
        { "string for int", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "count": "three" } ] }"""), "A", "components[0].count", "whole number" },
        { "fraction for int", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "count": 1.5 } ] }"""), "A", "components[0].count", "whole number" },
        { "null for float", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "speed": null } ] }"""), "A", "components[0].speed", "null" },
        { "number for bool", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "flag": 1 } ] }"""), "A", "components[0].flag", "true or false" },
        { "enabled not bool", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "enabled": "yes" } ] }"""), "A", "components[0].enabled", "true or false" },
        { "enabled on plain component", Scene("""{ "name": "A", "components": [ { "type": "LdMarker", "enabled": true } ] }"""), "A", "components[0].enabled", "no enabled" },
        { "unknown enum name", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "mood": "FLY" } ] }"""), "A", "components[0].mood", "RUN_ATTTACK" },
        { "enum name in wrong case", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "mood": "run" } ] }"""), "A", "components[0].mood", "not a value" },
        { "undefined enum number", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "mood": 9 } ] }"""), "A", "components[0].mood", "not a value" },
        { "short vector", Scene("""{ "name": "A", "position": [1, 2] }"""), "A", "position", "[x,y,z]" },
        { "text in vector", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "v2": [1, "b"] } ] }"""), "A", "components[0].v2[1]", "number" },
        { "bad hex colour", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "tint": "#12345" } ] }"""), "A", "components[0].tint", "not a colour" },
        { "colour out of range", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "tint": [2, 0, 0, 1] } ] }"""), "A", "components[0].tint[0]", "0..1" },
        { "array for list of int", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "numbers": 3 } ] }"""), "A", "components[0].numbers", "array" },
        { "bad list element", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "numbers": [1, true] } ] }"""), "A", "components[0].numbers[1]", "whole number" },
        { "duplicate id", Scene("""{ "id": "x", "name": "A" }, { "id": "x", "name": "B" }"""), "B", "id", "duplicate id \"x\"" },
        { "unresolved reference", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "other": "@ghost" } ] }"""), "A", "components[0].other", "@ghost" },
        { "missing child in reference", Scene("""{ "id": "a", "name": "A", "children": [ { "name": "B" } ], "components": [ { "type": "LdProbe", "other": "@a/C" } ] }"""), "A", "components[0].other", "no child named \"C\"" },
        { "reference without @", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "other": "ghost" } ] }"""), "A", "components[0].other", "@id" },
        { "component reference to an object without it", Scene("""{ "id": "a", "name": "A", "components": [ { "type": "LdProbe", "target": "@a" } ] }"""), "A", "components[0].target", "no LdTarget" },
        { "missing resource", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "clip": "res:Audio/none" } ] }"""), "A", "components[0].clip", "Audio/none" },
        { "resource without res:", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "text": "Text/hello" } ] }"""), "A", "components[0].text", "res:path" },
        { "escaping resource path", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "text": "res:../secret" } ] }"""), "A", "components[0].text", "refused" },
        { "missing template", Scene("""{ "name": "A", "template": "Props/None" }"""), "A", "template", "Props/None" },
        { "missing template as a field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "template": "res:Props/None" } ] }"""), "A", "components[0].template", "Props/None" },
        { "set on a plain object", Scene("""{ "name": "A", "set": { "LdProbe": { "count": 1 } } }"""), "A", "set", "template instances" },
        { "set of a type the template lacks", Scene("""{ "name": "A", "template": "Props/Crate", "set": { "LdTarget": { "x": 1 } } }"""), "A", "set.LdTarget", "no LdTarget" },
        { "set of an unknown field", Scene("""{ "name": "A", "template": "Props/Crate", "set": { "LdProbe": { "nope": 1 } } }"""), "A", "set.LdProbe.nope", "no field" },
        { "unknown layer", Scene("""{ "name": "A", "layer": "Nope" }"""), "A", "layer", "unknown layer \"Nope\"" },
        { "deep object path", Scene("""{ "name": "Level", "children": [ { "name": "Points", "children": [ { "name": "P1" }, { "name": "P3", "layer": "Bad" } ] } ] }"""), "Level/Points/P3", "layer", "unknown layer" },
        { "child of a template instance", Scene("""{ "name": "C", "template": "Props/Crate", "children": [ { "name": "X", "scale": "big" } ] }"""), "C/X", "scale", "[x,y,z]" },
        { "unknown material key", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "material": { "shader": "Lit", "gloss": 1 } } ] }"""), "A", "components[0].material.gloss", "unknown key" },
        { "bad material property", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "material": { "properties": { "_X": [1, 2, 3] } } } ] }"""), "A", "components[0].material.properties._X", "[x,y]" },
        { "unknown serializable field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "waypoint": { "speed": 1 } } ] }"""), "A", "components[0].waypoint.speed", "no field" },
        { "unknown method", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdTarget" }, { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "LdTarget.Nope" } ] } ] }"""), "T", "components[1].onFire[0].call", "unknown method" },
        { "method needs an argument", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdTarget" }, { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "LdTarget.Add" } ] } ] }"""), "T", "components[1].onFire[0].call", "needs an argument" },
        { "method takes no argument", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdTarget" }, { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "LdTarget.Hit", "arg": 1 } ] } ] }"""), "T", "components[1].onFire[0].call", "takes no argument" },
        { "argument of the wrong type", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdTarget" }, { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "LdTarget.Add", "arg": "x" } ] } ] }"""), "T", "components[1].onFire[0].arg", "doesn't fit" },
        { "call on an object without the type", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "LdTarget.Hit" } ] } ] }"""), "T", "components[0].onFire[0].call", "has no LdTarget" },
        { "call without a dot", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "Hit" } ] } ] }"""), "T", "components[0].onFire[0].call", "Type.method" },
        { "unknown call key", Scene("""{ "id": "t", "name": "T", "components": [ { "type": "LdProbe", "onFire": [ { "target": "@t", "call": "LdProbe.Fire", "delay": 1 } ] } ] }"""), "T", "components[0].onFire[0].delay", "unknown key" },
        { "unresolved call target", Scene("""{ "name": "T", "components": [ { "type": "LdProbe", "onFire": [ { "target": "@x", "call": "LdProbe.Fire" } ] } ] }"""), "T", "components[0].onFire[0].target", "@x" },
        { "setter that rejects the value", Scene("""{ "name": "A", "components": [ { "type": "LdFussy", "Strict": -1 } ] }"""), "A", "components[0].Strict", "must not be negative" },
        { "constructor that throws", Scene("""{ "name": "A", "components": [ { "type": "LdBroken" } ] }"""), "A", "components[0].type", "cannot be made" },
        { "unknown field under fields", Scene("""{ "name": "A", "components": [ { "type": "LdKind", "fields": { "kind": 1 } } ] }"""), "A", "components[0].fields.kind", "no field" },
        { "field given twice", Scene("""{ "name": "A", "components": [ { "type": "LdKind", "level": 1, "fields": { "level": 2 } } ] }"""), "A", "components[0].fields.level", "twice" },
        { "object that is not an object", Scene("""3"""), "", "objects[0]", "expected an object" },
        { "missing format", """{ "objects": [] }""", "", "", "\"format\" is missing" },
        { "wrong format", """{ "format": 2, "objects": [] }""", "", "format", "unsupported format 2" },
        { "unknown top-level key", """{ "format": 1, "objects": [], "extra": 1 }""", "", "extra", "unknown key" },
        { "missing objects", """{ "format": 1 }""", "", "", "\"objects\" is missing" },
        { "damaged JSON", """{ "format": 1, "objects": [ { "name": "A" """, "", "", "not valid JSON" },
        { "not an object", """[1, 2]""", "", "", "one JSON object" },
        // every number, in vectors, colours, lists and plain objects too, is finite and of a sane size
        { "infinite position", Scene("""{ "name": "A", "position": [0, 1e309, 0] }"""), "A", "position[1]", "out of range" },
        { "huge scale", Scene("""{ "name": "A", "scale": [1e30, 1, 1] }"""), "A", "scale[0]", "out of range" },
        { "huge rotation", Scene("""{ "name": "A", "rotation": [0, 0, -2e6] }"""), "A", "rotation[2]", "out of range" },
        { "huge vector field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "v3": [1e40, 0, 0] } ] }"""), "A", "components[0].v3[0]", "out of range" },
        { "huge float field", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "speed": 1e7 } ] }"""), "A", "components[0].speed", "out of range" },
        { "infinite colour component", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "tint": [1e309, 0, 0, 1] } ] }"""), "A", "components[0].tint[0]", "out of range" },
        { "zero rotation quaternion", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "q": [0, 0, 0, 0] } ] }"""), "A", "components[0].q", "all zeros" },
        { "huge number in a plain object of a list", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "waypoints": [ { "wait": 1 }, { "at": [0, 3e38, 0] } ] } ] }"""), "A", "components[0].waypoints[1].at[1]", "out of range" },
        { "infinite material property", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "material": { "properties": { "_Gloss": -1e309 } } } ] }"""), "A", "components[0].material.properties._Gloss", "out of range" },
        { "huge material vector", Scene("""{ "name": "A", "components": [ { "type": "LdProbe", "material": { "properties": { "_Tiling": [1, 1e20] } } } ] }"""), "A", "components[0].material.properties._Tiling[1]", "out of range" },
        // text the parser takes but can't hand out
        { "lone surrogate in a value", Scene("""{ "name": "A", "tag": "x\ud800" }"""), "", "", "lone surrogate" },
        { "lone surrogate in a key", Scene("""{ "name": "A", "\udc00": 1 }"""), "", "", "lone surrogate" },
        { "empty file", "", "", "", "not valid JSON" },
    };

    /// <summary>
    /// Runs once for each row of Cases. The first column is only a label for failure messages; the
    /// other four are the file's text and the three things the error must state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_data_gives_one_error_naming_file_object_and_key(string @case, string json, string objectPath, string key, string fragment)
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // Layer names are static state shared with other tests. Going back to the defaults keeps a
        // name added elsewhere from making "Nope" or "Bad" a known layer.
        LayerMask.ResetToEngineDefaults();
        // Written for every row, though only those naming Props/Crate read it, so that their error
        // comes from the bad key and not from a missing template.
        assets.Write("Resources/Props/Crate.prefab.json", Crate);
        // Gives "res:../secret" a real file just outside Resources. The row expects "refused", so
        // the error has to come from the path leaving the folder and not from a failed search.
        assets.Write("secret.txt", "outside Resources");
        // Keeps the full path that Write returns, because the exception must carry this same text
        // and not just the scene's name.
        var file = assets.Scene("bad", json);
        // Has to come before the load, since it ties the scene name "bad" to Scenes/bad.scene.json
        // under this root.
        AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);

        // Assert.Throws wants exactly this type, so a JSON, reflection or setter exception that
        // escapes unwrapped fails the row. The throwing constructor and the rejecting setter
        // depend on that.
        var e = Assert.Throws<SceneLoadException>(() => host.LoadScene("bad"));
        // Assert.True with a text is used here instead of Assert.Equal so that a failure shows the
        // row's label next to the value found.
        Assert.True(e.FilePath == file, $"{@case}: file {e.FilePath}");
        Assert.True(e.ObjectPath == objectPath, $"{@case}: object path \"{e.ObjectPath}\" in {e.Message}");
        Assert.True(e.Key == key, $"{@case}: key \"{e.Key}\" in {e.Message}");
        // Only a fragment is compared, so the wording around it can change. For the ambiguous type
        // the fragment holds both full type names, which means their order in the message matters
        // too.
        Assert.Contains(fragment, e.Message);
        Assert.Contains(file, e.Message);
        // Rows that fail as a whole expect an empty path or key, and the message then has nothing
        // to quote. The wrong format row has a key but no object, which is why the two are tested
        // separately.
        if (objectPath.Length > 0) Assert.Contains($"object \"{objectPath}\"", e.Message);
        if (key.Length > 0) Assert.Contains($"key \"{key}\"", e.Message);
        // The duplicate id row is sound up to its second object, so a loader that added objects
        // one by one would leave A behind and be caught here.
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects()); // nothing half-built entered the world
    }

    /// <summary>
    /// Two files are involved, so the error has two places. The exception's properties point to the
    /// scene and the object that uses the template, while the template's file, object and key
    /// appear in the message only.
    /// </summary>
    [Fact]
    public void Errors_inside_a_template_name_the_template_file_and_the_instance()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // The mistake sits in a child of the template's root, a text where LdProbe.count wants a
        // whole number, so the inner path has to be tracked below the root as well.
        var template = assets.Write("Resources/Props/Bad.prefab.json",
            """{ "format": 1, "root": { "name": "Bad", "children": [ { "name": "Inner", "components": [ { "type": "LdProbe", "count": "x" } ] } ] } }""");
        // The instance is placed under Holder to show that the outer path is complete, Holder/Use,
        // and not just the name of the instance.
        var scene = assets.Scene("s", Scene("""{ "name": "Holder", "children": [ { "name": "Use", "template": "Props/Bad" } ] }"""));
        AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);

        var e = Assert.Throws<SceneLoadException>(() => host.LoadScene("s"));
        Assert.Equal(scene, e.FilePath);
        Assert.Equal("Holder/Use", e.ObjectPath);
        // Seen from the scene, the value at fault is the "template" key that brought the bad file
        // in.
        Assert.Equal("template", e.Key);
        Assert.Contains(template, e.Message);
        // The inner path starts at the template's own root name, Bad, and not at Use, the name the
        // instance has in the scene.
        Assert.Contains("object \"Bad/Inner\", key \"components[0].count\"", e.Message);
    }

    /// <summary>
    /// A holds B and B holds A, so following the references would never end. A stack overflow can't
    /// be caught in .NET and would end the whole test run, so the loader has to notice the loop
    /// itself.
    /// </summary>
    [Fact]
    public void A_template_that_includes_itself_is_an_error_not_a_stack_overflow()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        assets.Write("Resources/Loop/A.prefab.json", """{ "format": 1, "root": { "name": "A", "children": [ { "template": "Loop/B" } ] } }""");
        assets.Write("Resources/Loop/B.prefab.json", """{ "format": 1, "root": { "name": "B", "children": [ { "template": "Loop/A" } ] } }""");
        // Must exist before the load, as it collects lines only from its construction until it is
        // disposed.
        using var log = new LogCapture();
        // No scene takes part here, so setting the resource store is enough and AssetSceneSource
        // isn't installed.
        host.Runtime.Resources = new ResourceStore(assets.Root);
        Assert.Null(Resources.Load<GameObject>("Loop/A"));
        // The failure passes through both templates on its way out, yet it may be logged only
        // once.
        var error = Assert.Single(log.Errors);
        Assert.Contains("refers to itself", error);
    }

    /// <summary>
    /// No template repeats in this chain, so a check for loops can't stop it; a separate bound on
    /// nesting must. The test covers both sides of that bound.
    /// </summary>
    [Fact]
    public void A_template_chain_thousands_deep_is_an_error_not_a_stack_overflow()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // Must be larger than ResourceStore.MaxNesting, so that T0 breaks the bound and the index
        // in the last assertion isn't negative. That assertion starts at T(2000 - MaxNesting) and
        // runs to T1999, which is exactly MaxNesting templates, the longest chain expected to
        // load.
        const int depth = 2000;
        // Each file refers to the next: T0 to T1, and so on to T1998, which refers to T1999. The
        // last one has no children and ends the chain.
        for (int i = 0; i < depth; i++)
            assets.Write($"Resources/Chain/T{i}.prefab.json", i + 1 < depth
                ? $$"""{ "format": 1, "root": { "name": "T{{i}}", "children": [ { "template": "Chain/T{{i + 1}}" } ] } }"""
                : """{ "format": 1, "root": { "name": "End" } }""");
        using var log = new LogCapture();
        host.Runtime.Resources = new ResourceStore(assets.Root);

        Assert.Null(Resources.Load<GameObject>("Chain/T0"));
        var error = Assert.Single(log.Errors);
        // The bound is read from the constant, so changing MaxNesting doesn't break the expected
        // text as long as it stays below the chain's length.
        Assert.Contains($"more than {ResourceStore.MaxNesting} deep", error);
        // A chain within the bound still loads.
        Assert.NotNull(Resources.Load<GameObject>($"Chain/T{depth - ResourceStore.MaxNesting}"));
    }

    /// <summary>
    /// What counts is where a link leads, not where it lies: all three links are in Scenes, but
    /// only the one whose target is under the assets root may load.
    /// </summary>
    [Fact]
    public void A_scene_file_linking_out_of_the_assets_folder_is_refused_but_a_link_inside_loads()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // A second temporary root is outside the first by construction. Its scene is well formed,
        // so the refusal can't be put down to bad content.
        using var outside = new TempAssets();
        var foreign = outside.Scene("foreign", Scene("""{ "name": "Foreign" }"""));
        // Lies in Levels and not in Scenes, which shows that the boundary is the whole assets
        // folder.
        var own = assets.Write("Levels/own.json", Scene("""{ "name": "Own" }"""));
        File.CreateSymbolicLink(Path.Combine(assets.Root, "Scenes", "leak.scene.json"), foreign);
        // This device never reaches an end, so the link has to be refused before its content is
        // read; reading it all first would not finish.
        File.CreateSymbolicLink(Path.Combine(assets.Root, "Scenes", "endless.scene.json"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(assets.Root, "Scenes", "alias.scene.json"), own);
        AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);

        foreach (var name in new[] { "leak", "endless" })
        {
            var e = Assert.Throws<SceneLoadException>(() => host.LoadScene(name));
            Assert.Contains("outside the assets folder", e.Message);
            // The message must name the link that was asked for, which is the file a user would
            // look for in Scenes.
            Assert.Contains($"{name}.scene.json", e.Message);
        }
        // The result is used as a bool, where an object that wasn't found counts as false.
        Assert.False(GameObject.Find("Foreign"));
        host.LoadScene("alias");
        Assert.True(GameObject.Find("Own"));
    }

    /// <summary>
    /// Unlike host.LoadScene, a load requested through SceneManager doesn't throw to its caller
    /// here. The failure shows up as a log line, and the scene that was running goes on.
    /// </summary>
    [Fact]
    public void A_requested_load_of_a_damaged_scene_logs_the_error_and_keeps_the_current_scene()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        assets.Scene("good", Scene("""{ "name": "Stays" }"""));
        // The text stops right after "name":, so the parser meets the end of the file where it
        // needs a value.
        var bad = assets.Scene("broken", """{ "format": 1, "objects": [ { "name": """);
        AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);
        host.LoadScene("good");
        // Starts after the good scene has loaded, so the single error counted below belongs to the
        // broken one.
        using var log = new LogCapture();

        SceneManager.LoadScene("broken");
        // The result is judged only after a few frames, which give the request time to be handled
        // and would expose an error logged again each frame.
        host.RunFrames(3);

        Assert.Equal("good", SceneManager.GetActiveScene().name);
        // The name alone doesn't prove that the scene survived; its object must still be there
        // too.
        Assert.True(GameObject.Find("Stays"));
        var error = Assert.Single(log.Errors);
        Assert.Contains(bad, error);
        Assert.Contains("not valid JSON", error);
    }
}
