/*
 * Runs edits through an EditorSession on private copies of level10 and checks both sides of each
 * one: the document, read through Doc and Obj, and the live object that ObjectAt returns for a
 * document path. Every test builds its own EditorWorld, so an edit or a saved file in one cannot
 * reach another. Edits enter through Apply or Place, and a frame is run before a test reads back
 * values that an edit may have rebuilt.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Editor;
using Frostbeam.Authoring.Formatting;
using Xunit;

namespace Frostbeam.Authoring.Tests.Editor;

/// <summary>The editor's session over a real level in a headless world: edits reach the live objects, the loader vets every edit, saving writes a level that loads.</summary>
[Trait("Category", "unit")]
public sealed class EditorSessionTests
{
    [Fact]
    public void DocumentObjectsMapToTheLiveObjectsTheyBecame()
    {
        using var w = new EditorWorld("level10");
        var leaper = w.Find("Actions/Shore/Leaper");
        var go = w.Session.ObjectAt(leaper)!;
        Assert.Equal("Leaper", go.name);
        Assert.NotNull(go.GetComponent<Enemy>());
        Assert.Equal(new Vector3(13.6f, 0, 0), go.transform.position);
        // A part of a template instance belongs to the instance.
        Assert.Equal(leaper, w.Session.PathOf(go.transform.GetChild(0).gameObject));
    }

    [Fact]
    public void AMoveReachesTheLiveObjectAtOnceAndUndoPutsItBack()
    {
        using var w = new EditorWorld("level10");
        var leaper = w.Find("Actions/Shore/Leaper");
        var go = w.Session.ObjectAt(leaper)!;
        // The snap applies to the resulting position and not to the distance: 13.6 + 1.2 = 14.8,
        // and the nearest multiple of 0.5 is 15, which is the x expected below.
        Assert.True(w.Session.Apply(ops => ops.Move(new[] { leaper }, new Vector3(1.2f, 0, 0), snap: 0.5f)));
        Assert.Same(go, w.Session.ObjectAt(leaper)); // no rebuild for a move
        Assert.Equal(new Vector3(15f, 0, 0), go.transform.position);
        // Undo has to restore the unsnapped 13.6, and on the same live object, because go is not
        // looked up again.
        Assert.True(w.Session.Undo());
        Assert.Equal(new Vector3(13.6f, 0, 0), go.transform.position);
    }

    [Fact]
    public void AnEditTheLoaderRefusesIsUndoneWithItsError()
    {
        using var w = new EditorWorld("level10");
        var shore = w.Find("Actions/Shore");
        // The whole document is kept as text, so a refused edit that left even one changed or
        // added key behind would fail the comparison below.
        string before = w.Session.Doc.Root.ToJsonString();
        // "FLY" is well-formed JSON, so only turning it into an ActionType can fail; Apply then
        // returns false and LastError holds the loader's message.
        Assert.False(w.Session.Apply(ops => ops.SetField(shore, new FieldTarget("ManAction", null), "action", JsonValue.Create("FLY"))));
        Assert.Contains("\"FLY\" is not a value of ActionType", w.Session.LastError);
        Assert.Equal(before, w.Session.Doc.Root.ToJsonString());
        // A refused edit must leave no history step either, or the next undo would appear to do
        // nothing.
        Assert.False(w.Session.History.CanUndo);

        Assert.True(w.Session.Apply(ops => ops.SetField(shore, new FieldTarget("ManAction", null), "cameraXOffset", JsonValue.Create(2.5))));
        w.Frame();
        // The object is asked for again after the frame, so this holds whether the accepted edit
        // changed the component in place or rebuilt it.
        Assert.Equal(2.5f, w.Session.ObjectAt(shore)!.GetComponent<ManAction>()!.cameraXOffset);
    }

    [Fact]
    public void PlacedThingsGoWhereTheLevelNeedsThem()
    {
        using var w = new EditorWorld("level10");
        var walker = w.Session.Place(Palette.Entries.First(e => e.Label == "Walker"), new Vector3(10, 0, 0))!.Value;
        w.Frame();
        // Under the last point at or before it that asks something of the player.
        Assert.Equal("Actions/Pool/Walker", w.Session.Doc.DisplayPath(walker));
        var go = w.Session.ObjectAt(walker)!;
        Assert.NotNull(go.GetComponent<Enemy>());
        // The new object sits under Pool, so its world x comes from the parent's transform plus
        // its own; the comparison is therefore to 3 decimals.
        Assert.Equal(10f, go.transform.position.X, 3);

        var point = w.Session.Place(Palette.Entries.First(e => e.Label == "Action point"), new Vector3(14, 0, 0))!.Value;
        // Indices holds one child position per level of the path, so this fixes the point's order
        // among its siblings as well as its parent.
        Assert.Equal(new[] { 6, 4 }, point.Indices); // in the chain, between Cross (12.5) and Brink (15.5)
        var ground = w.Session.Place(Palette.Entries.First(e => e.Label == "Ground"), new Vector3(40, -1, 0))!.Value;
        Assert.StartsWith("Ground/", w.Session.Doc.DisplayPath(ground));
        // Reads the document's JSON and not the live renderer, so it checks the material that a
        // save would write.
        Assert.Equal("res:Materials/Snow", w.Session.Obj(ground)["components"]![0]!["sharedMaterial"]!.GetValue<string>());
    }

    [Fact]
    public void SaveAsWritesACanonicalNewLevelThatLoads()
    {
        using var w = new EditorWorld("level10");
        // Both names must be refused: the first climbs out of the Scenes folder, the second
        // belongs to a level that already exists in the copy.
        Assert.False(w.Session.SaveAs("../evil"));
        Assert.False(w.Session.SaveAs("level6"));
        Assert.True(w.Session.SaveAs("Custom/copy"));
        string file = Path.Combine(w.Assets.Dir, "Scenes", "Custom", "copy.scene.json");
        string text = File.ReadAllText(file);
        // Formatting canonical text must change nothing, so the saved file has to equal its own
        // reformatting.
        Assert.Equal(text, new SceneCanonicalizer(MaterialLibrary.Load(w.Assets.Dir)).Format(text, SceneCanonicalizer.FileKind.Scene));
        // Nothing was edited, so the copy must match its source exactly; this also needs level10's
        // own file to be in canonical form.
        Assert.Equal(File.ReadAllText(Path.Combine(w.Assets.Dir, "Scenes", "level10.scene.json")), text);
        Assert.NotEmpty(w.Source.Assets.Build("Custom/copy"));
        Assert.False(w.Session.History.Dirty);
    }
}
