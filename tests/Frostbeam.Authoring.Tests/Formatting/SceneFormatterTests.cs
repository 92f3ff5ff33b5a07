/*
 * Holds the scene formatter to its promises from three sides: the shipped assets are scrambled and
 * formatted back, small inputs are compared with exact expected text, and the command is run in
 * check and write mode. Files are written only inside an AssetsCopy folder, disposed when its test
 * ends, so the shipped assets are just read. Each side also asks that a second pass finds nothing
 * left to change, since output that kept moving could never pass the check mode.
 */
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;
using Xunit;

namespace Frostbeam.Authoring.Tests.Formatting;

[Trait("Category", "unit")]
public sealed class SceneFormatterTests
{
    /// <summary>
    /// The one library material the Cases are compared with. A case may leave out the format and
    /// shader keys or write #e9f6fc for #E9F6FC and still match, so equality rests on the material
    /// as loaded and not on its text.
    /// </summary>
    private const string Snow = """{ "format": 1, "shader": "Lit", "color": "#E9F6FC", "properties": { "_ShnColor": "#FFFFFF", "_ShnIntense": 0.5, "_ShnRange": 0.4 } }""";

    /// <summary>
    /// The shipped assets spread out again (library materials inline, keys reversed, one value per line)
    /// load to the same objects, and formatting brings back the shipped files byte for byte, once and for all.
    /// </summary>
    [Fact]
    public void ShippedAssetsSurviveExpandAndFormatUnchanged()
    {
        string repo = AssetsCopy.RepoAssets;
        var library = MaterialLibrary.Load(repo);
        // A wrong or nearly empty assets folder stops here, before the comparisons below have too
        // little to compare.
        Assert.True(library.Paths.Count() >= 20);
        var before = AssetsCopy.LoadAll(repo);
        // LoadAll records a failed load as a text starting with "error". The same error before and
        // after would compare equal, so a broken asset has to be ruled out first.
        Assert.DoesNotContain(before, kv => kv.Value.StartsWith("error", StringComparison.Ordinal));

        using var copy = new AssetsCopy(repo);
        int inlined = 0;
        // Material files stay as they are: they are what the inlined copies must be matched with
        // when the references are restored.
        foreach (var file in SceneFormatter.Files(copy.Dir).Where(f => !f.EndsWith(".mat.json", StringComparison.Ordinal)))
        {
            var node = JsonNode.Parse(File.ReadAllText(file))!;
            // The default JSON writer also escapes non-ASCII characters, so the formatter has to
            // restore the spelling of texts as well as order and layout.
            File.WriteAllText(file, Expand(node, library, ref inlined)!.ToJsonString(new() { WriteIndented = true }));
        }
        // Without this floor the test could pass while Expand matched no reference at all.
        Assert.True(inlined > 500, $"only {inlined} material references were inlined");
        // The scrambled copy must load the same before it is formatted; a difference found further
        // down then belongs to the formatter and not to Expand.
        Assert.Equal(before, AssetsCopy.LoadAll(copy.Dir));

        var first = SceneFormatter.Run(copy.Dir, checkOnly: false);
        Assert.Empty(first.Problems);
        // The list comes from the shipped folder, materials included, so a file missing from the
        // copy fails too.
        foreach (var file in SceneFormatter.Files(repo))
            Assert.True(File.ReadAllText(file) == copy.Read(Path.GetRelativePath(repo, file)), "differs after formatting: " + file);
        Assert.Equal(before, AssetsCopy.LoadAll(copy.Dir));
        Assert.Empty(SceneFormatter.Run(copy.Dir, checkOnly: false).Changed);
    }

    /// <summary>
    /// Builds a new tree instead of editing the old one, because a JsonNode can have only one
    /// parent and cannot simply be moved. The counter is passed by reference so that it adds up
    /// through the recursion and over all files.
    /// </summary>
    private static JsonNode? Expand(JsonNode? n, MaterialLibrary library, ref int inlined)
    {
        switch (n)
        {
            case JsonObject o:
            {
                var r = new JsonObject();
                // Reversing turns {"a":1,"b":2} into {"b":2,"a":1}, so the shipped order can come
                // back only from the formatter's own rules.
                foreach (var (k, v) in o.Reverse().ToList())
                {
                    // Only a string naming a library material is replaced. A material that is
                    // already inline, or another kind of reference, takes the ordinary path below.
                    if (k == "sharedMaterial" && v is JsonValue s && s.TryGetValue<string>(out var str) && str.StartsWith("res:Materials/", StringComparison.Ordinal))
                    {
                        // Dropping the four characters of "res:" leaves the library's path, so
                        // "res:Materials/Snow" is looked up as "Materials/Snow".
                        r[k] = library.Content(str[4..]);
                        inlined++;
                    }
                    else r[k] = Expand(v, library, ref inlined);
                }
                return r;
            }
            case JsonArray a:
            {
                var r = new JsonArray();
                // Elements keep their order, which carries meaning in an array; only their
                // contents are expanded.
                foreach (var e in a) r.Add(Expand(e, library, ref inlined));
                return r;
            }
            default:
                // Plain values are cloned to free them from their old parent, and a JSON null
                // stays null.
                return n?.DeepClone();
        }
    }

    /// <summary>
    /// Each row gives a description, an input and the exact output. The blank line before the
    /// closing quotes is the file's final newline. In the first row 1.50 becomes 1.5 and 2.0e0
    /// becomes 2, while the long whole number keeps digits that a double would lose.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "number arrays on one line, numbers as the loader reads them, whole numbers untouched",
            """
            {"objects":[{"scale":[1.50,2.0e0,3],"position":[
              1,
              -0.0,
              100000000000000000000001], "name":"A"}],"format":1}
            """,
            """
            {
              "format": 1,
              "objects": [
                { "name": "A", "position": [1, -0, 100000000000000000000001], "scale": [1.5, 2, 3] }
              ]
            }

            """
        },
        {
            "object keys in contract order, component fields in class order, unknown keys kept last",
            """{"format":1,"objects":[{"children":[{"name":"C"}],"components":[{"isTrigger":true,"size":[1,1,1],"type":"BoxCollider","zzz":1}],"name":"P","id":"p","extra":"kept"}]}""",
            """
            {
              "format": 1,
              "objects": [
                {
                  "id": "p",
                  "name": "P",
                  "components": [
                    { "type": "BoxCollider", "isTrigger": true, "size": [1, 1, 1], "zzz": 1 }
                  ],
                  "children": [
                    { "name": "C" }
                  ],
                  "extra": "kept"
                }
              ]
            }

            """
        },
        {
            "an inline material equal to a library one, however spelt, becomes its reference",
            """{"format":1,"objects":[{"name":"G","components":[{"type":"MeshRenderer","mesh":"Cube","sharedMaterial":{"properties":{"_ShnRange":0.40,"_ShnIntense":0.5,"_ShnColor":"#ffffffff"},"color":"#e9f6fc"}}]}]}""",
            """
            {
              "format": 1,
              "objects": [
                {
                  "name": "G",
                  "components": [
                    { "type": "MeshRenderer", "sharedMaterial": "res:Materials/Snow", "mesh": "Cube" }
                  ]
                }
              ]
            }

            """
        },
        {
            "a material that differs in one property, or that the loader would refuse, stays inline",
            """{"format":1,"objects":[{"name":"G","components":[{"type":"MeshRenderer","sharedMaterial":{"color":"#E9F6FC","properties":{"_ShnRange":0.4,"_ShnIntense":0.6,"_ShnColor":"#FFFFFF"},"shader":"Lit"}},{"type":"MeshRenderer","sharedMaterial":{"color":"#E9F6FC","shine":1}}]}]}""",
            """
            {
              "format": 1,
              "objects": [
                {
                  "name": "G",
                  "components": [
                    {
                      "type": "MeshRenderer",
                      "sharedMaterial": {
                        "shader": "Lit",
                        "color": "#E9F6FC",
                        "properties": { "_ShnColor": "#FFFFFF", "_ShnIntense": 0.6, "_ShnRange": 0.4 }
                      }
                    },
                    { "type": "MeshRenderer", "sharedMaterial": { "color": "#E9F6FC", "shine": 1 } }
                  ]
                }
              ]
            }

            """
        },
        {
            "template instances: set blocks by field order, texts kept as written",
            """{"format":1,"objects":[{"set":{"Text":{"text":"生命 \"x\"","fontSize":40}},"template":"T","name":"Label"}]}""",
            """
            {
              "format": 1,
              "objects": [
                {
                  "name": "Label",
                  "template": "T",
                  "set": { "Text": { "text": "生命 \"x\"", "fontSize": 40 } }
                }
              ]
            }

            """
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FormatsToTheCanonicalLayout(string what, string input, string expected)
    {
        // The folder gets Snow as its material, so a case does not depend on what the shipped
        // library holds.
        using var assets = AssetsCopy.Empty();
        assets.Write("Resources/Materials/Snow.mat.json", Snow);
        var canon = new SceneCanonicalizer(MaterialLibrary.Load(assets.Dir));
        string once = canon.Format(input, SceneCanonicalizer.FileKind.Scene);
        // Raw strings take their line endings from the source file, which may be checked out with
        // CRLF, while the formatter writes LF.
        Assert.True(expected.Replace("\r\n", "\n") == once, what + "\n" + once);
        Assert.Equal(once, canon.Format(once, SceneCanonicalizer.FileKind.Scene));
    }

    [Fact]
    public void CheckNamesTheFilesThatAreNotCanonicalAndChangesNothing()
    {
        using var assets = AssetsCopy.Empty();
        string good = "{\n  \"format\": 1,\n  \"objects\": []\n}\n";
        assets.Write("Scenes/good.scene.json", good);
        // This file is wrong only in key order and spacing, and the template below only in layout;
        // both can be mended.
        string bad = assets.Write("Scenes/sub/bad.scene.json", """{ "objects": [], "format": 1 }""");
        string badTemplate = assets.Write("Resources/Props/Box.prefab.json", """{"format":1,"root":{"name":"Box"}}""");
        // A key given twice leaves no single value to keep, so this file is an error and not
        // merely a layout to mend.
        string broken = assets.Write("Scenes/broken.scene.json", """{"format":1,"format":1,"objects":[]}""");

        var output = new StringWriter();
        var errors = new StringWriter();
        // Files to be mended go to the first writer by relative path with forward slashes, and
        // files that cannot be read go to the second. Either kind makes the result 1.
        Assert.Equal(1, SceneFormatter.Command(assets.Dir, checkOnly: true, output, errors));
        Assert.Contains("not canonical: Scenes/sub/bad.scene.json", output.ToString());
        Assert.Contains("not canonical: Resources/Props/Box.prefab.json", output.ToString());
        Assert.DoesNotContain("good.scene.json", output.ToString());
        Assert.Contains("broken.scene.json", errors.ToString());
        Assert.Contains("\"format\" appears twice", errors.ToString());
        Assert.Equal("""{ "objects": [], "format": 1 }""", File.ReadAllText(bad));

        // Formatting mends the two; the broken file is reported and left as it was.
        Assert.Equal(1, SceneFormatter.Command(assets.Dir, checkOnly: false, new StringWriter(), new StringWriter()));
        Assert.Equal(good, File.ReadAllText(bad));
        Assert.Equal("{\n  \"format\": 1,\n  \"root\": { \"name\": \"Box\" }\n}\n", File.ReadAllText(badTemplate));
        Assert.Equal("""{"format":1,"format":1,"objects":[]}""", File.ReadAllText(broken));
        // The broken file alone keeps the result at 1, so it has to go before the check can return
        // 0.
        File.Delete(broken);
        Assert.Equal(0, SceneFormatter.Command(assets.Dir, checkOnly: true, new StringWriter(), new StringWriter()));
    }
}
