using System.Numerics;
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Checking;
using Frostbeam.Authoring.Editor;
using Xunit;

namespace Frostbeam.Authoring.Tests.Editor;

/// <summary>
/// A new level made only with the editor, the way a designer makes one: palette clicks on the level,
/// values typed into the inspector's fields, a rotation by keys, a reference picked in the scene, save.
/// The saved level then passes the level checker, whose bot wins it.
/// </summary>
[Trait("Category", "unit")]
public sealed class NewLevelInTheEditorTests
{
    private readonly List<string> _steps = new();

    [Fact]
    public void ALevelBuiltInTheEditorIsSavedPassesTheCheckerAndIsWonByTheBot()
    {
        string assets;
        using (var w = new EditorWorld("Custom/first", withView: true))
        {
            var e = w.Editor!;
            w.Frame(2);
            Assert.Contains("new level", w.Session.Status);

            // Ground: the start block is there; a middle and a far block, and a bed under the pool.
            Place(w, "Ground", new Vector3(19.5f, -1, 0));
            Type(w, "name", "Middle"); Type(w, "scale", "[19, 2, 3]");
            Place(w, "Ground", new Vector3(38, -1, 0));
            Type(w, "name", "Far"); Type(w, "scale", "[18, 2, 3]");
            Place(w, "Rock", new Vector3(8.5f, -2.5f, 0));
            Type(w, "name", "PoolBed"); Type(w, "scale", "[3, 1, 3]");

            // The goal moves to the end of the level.
            Click(w, w.Session.WorldPosition(w.Find("Actions/Goal")));
            Assert.Equal("Actions/Goal", w.Session.Doc.DisplayPath(w.Session.Selection.Single()));
            Type(w, "position", "[36, 0, 0]");

            // A pool: a point that asks to freeze water, and the water.
            Place(w, "Action point", new Vector3(5.5f, 0, 0));
            Type(w, "name", "Pool");
            Field(w, "ManAction", "action", "IDLE"); Field(w, "ManAction", "userAction", "FROZEN_WATER");
            Field(w, "ManAction", "idleCameraYOffset", "0.5"); Field(w, "ManAction", "cameraXOffset", "0.6"); Field(w, "ManAction", "cameraWidthOffset", "6");
            Place(w, "Water", new Vector3(8.5f, -1, 0));
            Assert.Equal("Actions/Pool/Water", w.Session.Doc.DisplayPath(w.Session.Selection.Single()));
            Type(w, "scale", "[3, 2, 3]");

            Place(w, "Action point", new Vector3(14.5f, 0, 0));
            Type(w, "name", "Cross");

            // An enemy, charging from the right.
            Place(w, "Action point", new Vector3(16, 0, 0));
            Type(w, "name", "Shore");
            Field(w, "ManAction", "action", "IDLE"); Field(w, "ManAction", "userAction", "KILL_ENEMY");
            Field(w, "ManAction", "cameraXOffset", "0.8"); Field(w, "ManAction", "cameraWidthOffset", "8");
            Place(w, "Walker", new Vector3(19, 0, 0));
            Type(w, "position", "[3.2, 0, 0]"); Type(w, "rotation", "[0, -90, 0]");
            Field(w, "Enemy", "enemyAction", "RUN_ATTTACK"); Field(w, "Enemy", "actionDelay", "1.5");

            // A door opened by a switch that only a mirror shows the beam.
            Place(w, "Action point", new Vector3(24, 0, 0));
            Type(w, "name", "Gate");
            Field(w, "ManAction", "action", "IDLE"); Field(w, "ManAction", "userAction", "TRIGGER_MECHANISM");
            Field(w, "ManAction", "idleCameraYOffset", "1.5"); Field(w, "ManAction", "cameraXOffset", "0"); Field(w, "ManAction", "cameraWidthOffset", "2");
            Place(w, "Door", new Vector3(28.5f, 0, 0));
            Type(w, "position", "[4.6, 0, 0]");
            var door = w.Session.Selection.Single();
            Place(w, "Mirror", new Vector3(26, 5.5f, 0));
            Type(w, "position", "[2, 5.7, 0]");
            for (int i = 0; i < 17; i++) Key(w, EditorKey.E); // 17 steps of 5° clockwise
            Assert.Equal(new Vector3(0, 0, -85), LevelEditOps.GetVector(w.Session.Obj(w.Session.Selection.Single()), "rotation", default));
            Place(w, "Switch", new Vector3(27, 3, 0));
            Type(w, "position", "[2.9, 2.8, 0]");
            var sw = w.Session.Selection.Single();
            var mechanism = w.Session.Catalog.Of(w.Session.Obj(sw)).First(f => f.Target.Type == "Trigger" && f.Name == "mechanism");
            e.BeginPick(sw, mechanism);
            Click(w, w.Session.WorldPosition(door) + new Vector3(0, 1, 0));
            Assert.True(w.Session.LastError is null, w.Session.LastError + " / " + w.Session.Status + " / " + w.Session.Obj(sw).ToJsonString());
            Assert.Equal("@door2", FieldCatalog.Given(w.Session.Obj(sw), mechanism)!.GetValue<string>());
            _steps.Add("pick Door for Switch Trigger.mechanism");

            Assert.Null(w.Session.LastError);
            Assert.Equal(new[] { "Run", "Pool", "Cross", "Shore", "Gate", "Goal" },
                w.Session.Chain()!.Value.points.Select(p => SceneDocument.NameOf(w.Session.Obj(p))));
            w.Input.Ctrl = true;
            Key(w, EditorKey.S);
            w.Input.Ctrl = false;
            Assert.False(w.Session.History.Dirty);
            Assert.True(File.Exists(Path.Combine(w.Assets.Dir, "Scenes", "Custom", "first.scene.json")));

            assets = Path.Combine(Path.GetTempPath(), "frostbeam-newlevel-" + Guid.NewGuid().ToString("N"));
            CopyDir(w.Assets.Dir, assets);
        }
        try
        {
            var report = new LevelChecker(new CheckOptions { AssetsDirectory = assets, Windows = new[] { new WindowSize(540, 960) } }).Check("Custom/first");
            Assert.True(report.Pass, report.ToJsonLine());
        }
        finally
        {
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>A palette button, then a click on the level at that world point (the free camera looks there first).</summary>
    private void Place(EditorWorld w, string entry, Vector3 at)
    {
        w.Editor!.Arm(Palette.Entries.First(p => p.Label == entry));
        Click(w, at);
        _steps.Add($"place {entry} at {at}");
        w.Frame();
    }

    private static void Click(EditorWorld w, Vector3 world)
    {
        var e = w.Editor!;
        e.CameraPosition = new Vector3(world.X, world.Y, -20);
        w.Frame();
        var sp = Camera.main!.WorldToScreenPoint(world);
        w.Input.Mouse = new Vector2(sp.X, sp.Y);
        w.Input.PressedButtons.Add(EditorMouse.Left);
        w.Input.HeldButtons.Add(EditorMouse.Left);
        w.Frame();
        w.Input.HeldButtons.Remove(EditorMouse.Left);
        w.Input.ReleasedButtons.Add(EditorMouse.Left);
        w.Frame(2);
    }

    private static void Key(EditorWorld w, EditorKey k)
    {
        w.Input.Keys.Add(k);
        w.Frame();
    }

    /// <summary>What the inspector's field for an object key does on Enter.</summary>
    private void Type(EditorWorld w, string key, string typed)
    {
        var p = w.Session.Selection.Single();
        var value = FieldCatalog.Parse(typed);
        if (key == "name") value = JsonValue.Create(typed);
        Assert.True(w.Editor!.Edit(ops => ops.SetKey(p, key, value)), w.Session.LastError);
        _steps.Add($"{key} = {typed}");
        w.Frame();
    }

    /// <summary>What the inspector's field for a component field does on Enter (or a click on an enum's choice).</summary>
    private void Field(EditorWorld w, string type, string field, string typed)
    {
        var p = w.Session.Selection.Single();
        var f = w.Session.Catalog.Of(w.Session.Obj(p)).First(x => x.Target.Type == type && x.Name == field);
        Assert.True(w.Editor!.Edit(ops => ops.SetField(p, f.Target, f.Name, FieldCatalog.Parse(typed))), w.Session.LastError);
        _steps.Add($"{type}.{field} = {typed}");
        w.Frame();
    }
}
