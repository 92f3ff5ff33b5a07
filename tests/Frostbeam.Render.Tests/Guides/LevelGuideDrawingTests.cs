using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Guides;

/// <summary>
/// The early levels at the point where the player first meets a mechanic: the object glows at the top of its
/// pulse next to the same view on a device that has seen the guide, and the hint arrow hangs above it.
/// </summary>
[Collection("engine")]
public sealed class LevelGuideDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-level-guides-" + Guid.NewGuid().ToString("N"));

    public LevelGuideDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    // level, point, guided object, key, lit renderer under it ("" for its own), the pulsing property and its
    // value near the top, where on the renderer (local x, y) the views are compared
    public static TheoryData<string, string, string, string, string, string, float, float, float> FirstStops => new()
    {
        { "level6", "Pool", "Water", "WaterGuide", "", "_Color", 0.9f, -0.35f, 0.25f },
        { "level6", "Blocked", "Pipe", "PipeGuide", "Body", "_Emission", 4.8f, 0f, 0f },
        { "level2", "Brawl", "Brawler", "EnemyGuide", "Hips/Torso/Armor", "_ShnIntense", 0.62f, 0f, 0f },
        { "level8", "Gate", "Switch1", "TriggerGuide", "Panel", "_ShnIntense", 0.62f, 0f, 0f },
        { "level13", "Anvil", "Hammer1", "HammerGuide", "Head", "_ShnIntense", 0.62f, 0f, 0f },
    };

    // The colour each glow adds: a change toward it counts, a mere change of shade does not.
    private static readonly Dictionary<string, Vector3> Tint = new()
    {
        ["WaterGuide"] = Vector3.One, ["PipeGuide"] = Vector3.One, ["EnemyGuide"] = new(1f, 0f, 0f),
        ["TriggerGuide"] = new(1f, 1f, 0.5f), ["HammerGuide"] = new(1f, 1f, 0f),
    };

    private static float Pulse(Material m, string property) => property == "_Color" ? m.GetColor(property).g : m.GetFloat(property);

    private static bool Amber(Rgb p) => p.R > 150 && p.G > 100 && p.B < 90;

    /// <summary>
    /// Loads the level on a fresh device (or one that has seen the guide), walks the hero to the point and draws
    /// <paramref name="frames"/> more frames, or until the glow tops when <paramref name="frames"/> is null.
    /// </summary>
    private (Shot shot, int frames, Renderer lit, Transform arrow) Stop(string level, string point, string obj, string key,
        string litPath, string property, float top, bool seen, int? frames)
    {
        var rt = EngineRuntime.Reset();
        var dir = Path.Combine(_data, seen ? "seen" : "fresh");
        Directory.CreateDirectory(dir);
        Application.UseWorldDataDirectory(dir);
        if (seen) Prefs.SetInt(key, 1);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow(level);
        EngineObject.FindObjectOfType<GameController>()!.startGame();
        var man = EngineObject.FindObjectOfType<Man>()!;
        var host = _window.Host;
        host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        // Earlier points are cleared by freezing what they ask for, without a touch.
        ManAction? cleared = null;
        for (int i = 0; i < 900 && !(man.currentAction && man.currentAction!.name == point); i++)
        {
            var at = man.currentAction;
            if (at && at != cleared && at!.userAction != ActionUserPlay.NONE)
            {
                foreach (var icable in at.GetComponentsInChildren<Icable>()) icable.startFrozen();
                cleared = at;
            }
            host.Frame(rt, 1f / 60f, null);
        }
        Assert.Equal(point, man.currentAction!.name);

        var guided = GameObject.Find(obj)!.transform;
        var lit = (litPath.Length == 0 ? guided : guided.Find(litPath)!).GetComponent<Renderer>()!;
        var arrow = man.currentAction!.GetComponentsInChildren<GuideArrow>().Single().transform;
        // The same number of frames on both devices, so that the hero and the camera stand alike.
        int n = 0;
        while (frames is null ? n < 120 && Pulse(lit.sharedMaterial!, property) < top : n < frames - 1) { host.Frame(rt, 1f / 60f, null); n++; }
        n++;
        var shot = _window.Render(rt, $"{level}-{point}-{(seen ? "seen" : "guide")}".ToLowerInvariant(), frames: 1);
        return (shot, n, lit, arrow);
    }

    [Theory]
    [MemberData(nameof(FirstStops))]
    public void The_first_meeting_glows_brighter_than_on_a_device_that_has_seen_it_under_a_hint_arrow(
        string level, string point, string obj, string key, string litPath, string property, float top, float lx, float ly)
    {
        var (glow, frames, lit, arrow) = Stop(level, point, obj, key, litPath, property, top, seen: false, frames: null);
        Assert.True(Pulse(lit.sharedMaterial!, property) >= top, $"{property} never reached {top}");
        var cam = Camera.main!;
        var at = cam.WorldToScreenPoint(lit.transform.TransformPoint(new Vector3(lx, ly, 0f)));
        var shaft = cam.WorldToScreenPoint(arrow.position + new Vector3(0f, 0.6f, 0f));
        int amber = glow.Count((int)shaft.X - 25, (int)shaft.Y - 40, (int)shaft.X + 25, (int)shaft.Y + 40, Amber);

        var (plain, _, plainLit, _) = Stop(level, point, obj, key, litPath, property, top, seen: true, frames: frames);
        Assert.Null(plainLit.GetComponentInParent<GuideBase>());
        // The two views differ only by the guide: count what it brightens around the object.
        var c = Tint[key];
        int lifted = 0;
        for (int y = (int)at.Y - 60; y <= (int)at.Y + 60; y++)
            for (int x = (int)at.X - 60; x <= (int)at.X + 60; x++)
            {
                var a = glow.At(x, y); var b = plain.At(x, y);
                float d = (a.R - b.R) * c.X + (a.G - b.G) * c.Y + (a.B - b.B) * c.Z;
                if (d >= 15) lifted++;
            }
        // The counts were set where a unit of the plane of play was 69 pixels; areas follow the camera's scale.
        var unit = cam.WorldToScreenPoint(arrow.position + new Vector3(1f, 0f, 0f)) - cam.WorldToScreenPoint(arrow.position);
        float area = MathF.Pow(unit.X / 69.3f, 2);
        Assert.True(lifted >= 150 * area, $"{obj} at {at}: {lifted} pixels lit toward {c} by the guide");
        Assert.True(amber > 600 * area, $"the arrow above {obj} at {shaft}: {amber} amber pixels");
    }
}
