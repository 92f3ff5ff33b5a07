/*
 * Applies editor operations to a small scene held in memory and compares the resulting JSON. Open
 * gives each test a new document with its own history, plus a function that serialises the
 * document's current state. The Edits table feeds one theory that makes an edit, undoes everything
 * and redoes everything; the other tests cover duplicates, saving and the reading of typed values.
 * Objects are addressed by index paths, so a path names a place in the tree, and an insert or
 * delete before it can put another object there.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Editor;
using Frostbeam.Authoring.Formatting;
using Frostbeam.Authoring.Tests.Formatting;
using Xunit;

namespace Frostbeam.Authoring.Tests.Editor;

/// <summary>The editor's edits on a document, without a world: what each does, that undo gives back the file exactly, that redo does it again.</summary>
[Trait("Category", "unit")]
public sealed class EditOpsTests
{
    /// <summary>
    /// The paths and expected vectors below depend on the order and positions of these objects. The
    /// keys "note" and "futureKey" are there to show that content the editor doesn't know survives
    /// duplicating and saving.
    /// </summary>
    private const string Level = """
        {
          "format": 1,
          "note": "kept, whatever it is",
          "objects": [
            { "name": "Hero", "template": "Hero/Man", "position": [0, 0, 0] },
            {
              "name": "Actions",
              "components": [{ "type": "ManActionGroup" }],
              "children": [
                { "name": "Run", "template": "Level/ActionPoint", "position": [2, 0, 0], "set": { "ManAction": { "action": "RUN" } } },
                {
                  "name": "Pool", "template": "Level/ActionPoint", "position": [5, 0, 0],
                  "set": { "ManAction": { "action": "IDLE", "userAction": "FROZEN_WATER" } },
                  "children": [{ "id": "pool", "name": "Water", "template": "Ice/WaterPool", "position": [3, -1, 0], "futureKey": [1, 2] }]
                }
              ]
            }
          ]
        }
        """;

    private static readonly ObjPath Hero = ObjPath.Root(0);
    /// <summary>
    /// Indices run from the root downwards: 1 is Actions, the second root object, and 0 is its
    /// first child.
    /// </summary>
    private static readonly ObjPath Run = new(new[] { 1, 0 });
    private static readonly ObjPath Pool = new(new[] { 1, 1 });
    private static readonly ObjPath Water = new(new[] { 1, 1, 0 });

    private static (LevelEditOps ops, Func<string> text) Open()
    {
        var doc = new SceneDocument("t", (JsonObject)JsonTree.Parse(Level));
        var ops = new LevelEditOps(new EditHistory(doc));
        // Serialises on every call, so a test can take the text before and after an edit and
        // compare the two.
        return (ops, () => doc.Root.ToJsonString());
    }

    /// <summary>
    /// Each row holds a label used as the failure message, an edit, and a check that runs both
    /// after the edit and after the redo, so it must not change the document. On the grid of 0.5, x
    /// goes 2 + 0.37 = 2.37 to 2.5 and y goes 0.61 to 0.5. Turning 37 times by 5 degrees makes 185,
    /// which wraps to -175. The delete row selects Pool together with its own child Water, and must
    /// still leave exactly one child under Actions.
    /// </summary>
    public static TheoryData<string, Action<LevelEditOps>, Func<SceneDocument, bool>> Edits => new()
    {
        { "move on the grid", o => o.Move(new[] { Run }, new Vector3(0.37f, 0.61f, 0), snap: 0.5f),
            d => LevelEditOps.GetVector(d.Get(Run), "position", default) == new Vector3(2.5f, 0.5f, 0) },
        { "nudge two at once", o => o.Move(new[] { Run, Water }, new Vector3(0.1f, 0, 0)),
            d => LevelEditOps.GetVector(d.Get(Run), "position", default) == new Vector3(2.1f, 0, 0)
                 && LevelEditOps.GetVector(d.Get(Water), "position", default) == new Vector3(3.1f, -1, 0) },
        { "rotate 5 degrees about z, wrapping at 180", o => { for (int i = 0; i < 37; i++) o.RotateZ(new[] { Hero }, 5); },
            d => LevelEditOps.GetVector(d.Get(Hero), "rotation", default) == new Vector3(0, 0, -175) },
        { "scale x and y, not the depth", o => o.Scale(new[] { Water }, new Vector2(2, 1.5f)),
            d => LevelEditOps.GetVector(d.Get(Water), "scale", default) == new Vector3(2, 1.5f, 1) },
        { "a template field through the instance's set block", o => o.SetField(Run, new FieldTarget("ManAction", null), "cameraXOffset", JsonValue.Create(1.5)),
            d => d.Get(Run)["set"]!["ManAction"]!["cameraXOffset"]!.GetValue<double>() == 1.5 && d.Get(Run)["set"]!["ManAction"]!["action"]!.GetValue<string>() == "RUN" },
        { "a field back to its default leaves no empty set block", o => o.SetField(Run, new FieldTarget("ManAction", null), "action", null),
            d => d.Get(Run)["set"] is null },
        { "an object key", o => o.SetKey(Hero, "active", JsonValue.Create(false)), d => d.Get(Hero)["active"]!.GetValue<bool>() == false },
        { "delete a point with its children", o => o.Delete(new[] { Pool, Water }),
            d => ((JsonArray)d.Get(ObjPath.Root(1))["children"]!).Count == 1 && !d.Exists(Pool) },
        { "duplicate gets a fresh id and keeps unknown keys", o => o.Duplicate(new[] { Water }, new Vector3(1, 0, 0)),
            d => d.Get(Water.WithLast(1))["id"]!.GetValue<string>() == "pool2" && d.Get(Water.WithLast(1))["futureKey"] is JsonArray
                 && LevelEditOps.GetVector(d.Get(Water.WithLast(1)), "position", default) == new Vector3(4, -1, 0) },
        { "insert a placed object", o => o.Insert(Pool, Palette.Entries.First(e => e.Label == "Walker").Make("Walker", new Vector3(4, 0, 0))),
            d => d.Get(Water.WithLast(1))["template"]!.GetValue<string>() == "Enemy/Enemy" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditDoesWhatItSaysAndUndoRedoGoBackAndForthExactly(string what, Action<LevelEditOps> edit, Func<SceneDocument, bool> check)
    {
        var (ops, text) = Open();
        string before = text();
        edit(ops);
        Assert.True(check(ops.Doc), what);
        Assert.True(ops.History.Dirty);
        string after = text();
        while (ops.History.CanUndo) ops.History.Undo();
        // Undo runs until nothing is left because a row may make several edits, as the rotation
        // does. The text must then match to the character, key order included.
        Assert.Equal(before, text());
        // Nothing was saved in between, so the starting state is still the clean one.
        Assert.False(ops.History.Dirty);
        while (ops.History.CanRedo) ops.History.Redo();
        Assert.Equal(after, text());
        Assert.True(check(ops.Doc), what + " (redone)");
    }

    [Fact]
    public void DuplicatesOfSeveralObjectsEachSitAfterTheirOriginal()
    {
        var (ops, _) = Open();
        // The paths are given out of document order, and each copy shifts what follows it. Hero's
        // copy takes root 1 and moves Actions to root 2; Run's copy then moves Pool to index 2
        // there. The returned paths must be valid once all the copies are in place.
        var copies = ops.Duplicate(new[] { Run, Water, Hero }, Vector3.Zero);
        Assert.Equal(3, copies.Count);
        foreach (var c in copies) Assert.True(ops.Doc.Exists(c));
        // Copies come back in document order, not the order of the request, and keep their
        // originals' names.
        Assert.Equal(new[] { "Hero", "Run", "Water" }, copies.Select(c => SceneDocument.NameOf(ops.Doc.Get(c))));
        Assert.Equal("Hero", SceneDocument.NameOf(ops.Doc.Get(ObjPath.Root(0))));
        Assert.Equal("Hero", SceneDocument.NameOf(ops.Doc.Get(ObjPath.Root(1))));
    }

    [Fact]
    public void SavingWritesTheCanonicalLayoutAndKeepsWhatTheEditorDoesNotKnow()
    {
        using var assets = AssetsCopy.Empty();
        var (ops, _) = Open();
        ops.Move(new[] { Run }, new Vector3(1, 0, 0));
        string file = Path.Combine(assets.Dir, "Scenes", "t.scene.json");
        ops.Doc.Save(file, MaterialLibrary.Load(assets.Dir));
        // Save is called on the document and MarkSaved on the history, so the test makes both
        // calls before expecting a clean state.
        ops.History.MarkSaved();
        Assert.False(ops.History.Dirty);

        string saved = File.ReadAllText(file);
        // Formatting the saved text again must change nothing, which shows it was already in
        // canonical layout.
        Assert.Equal(saved, new SceneCanonicalizer(MaterialLibrary.Load(assets.Dir)).Format(saved, SceneCanonicalizer.FileKind.Scene));
        Assert.Contains("\"note\": \"kept, whatever it is\"", saved);
        Assert.Contains("\"futureKey\": [1, 2]", saved);
        // Run started at x = 2 and was moved by 1.
        Assert.Contains("\"position\": [3, 0, 0]", saved);

        // Undoing past the save and editing again: the saved state can't come back by redo.
        ops.History.Undo();
        Assert.True(ops.History.Dirty);
        // This edit replaces the redo step that led to the saved x = 3. Run goes from 2 to 4, and
        // the undo below brings it back to 2, which still differs from the file, so the history
        // has to stay dirty.
        ops.Move(new[] { Run }, new Vector3(2, 0, 0));
        ops.History.Undo();
        Assert.True(ops.History.Dirty);
    }

    /// <summary>
    /// Text that parses as JSON keeps its type and is printed back without spaces, as with the
    /// array; anything else becomes a string. Input already in quotes is JSON itself, so it doesn't
    /// gain a second pair.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        { "1.5", "1.5" }, { "true", "true" }, { "[1, 2, 3]", "[1,2,3]" }, { "KILL_ENEMY", "\"KILL_ENEMY\"" },
        { "@door", "\"@door\"" }, { "#FF0000", "\"#FF0000\"" }, { "\"quoted\"", "\"quoted\"" }, { "res:Materials/Snow", "\"res:Materials/Snow\"" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void TypedValuesAreReadAsJsonOrElseAsText(string typed, string json) =>
        Assert.Equal(json, FieldCatalog.Parse(typed)!.ToJsonString());
}
