/*
 * Draws the guide glows, the hint overlay and the hint arrow in the shared window and checks them
 * by the pixels of the saved picture. Each test calls NewWorld for a fresh runtime, data folder
 * and asset source, builds its scene, then has the window fixture step some frames and read back
 * the last one. Where a test samples at a world position, the main camera turns it into a pixel,
 * so nothing may move between the shot and the sampling.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Guides;

/// <summary>What the first-time guides look like: the glow at its peak and the hint overlay's hole.</summary>
[Collection("engine")]
public sealed class GuideDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-guides-" + Guid.NewGuid().ToString("N"));

    public GuideDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that failed before making it still disposes quietly.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private EngineRuntime NewWorld()
    {
        var (rt, _) = RenderWindowFixture.NewWorld();
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data); // no guide has been shown on this device
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        return rt;
    }

    /// <summary>
    /// The object comes back inactive, so that a guide can be added and given its renderer before
    /// it runs; the caller has to activate it.
    /// </summary>
    private static MeshRenderer Shape(string name, PrimitiveType shape, Vector3 at, string material)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = shape;
        r.sharedMaterial = Resources.Load<Material>(material);
        return r;
    }

    [Fact]
    public void At_the_peak_of_the_pulse_an_enemy_glows_red_a_hammer_yellow_and_a_pipe_bright()
    {
        var rt = NewWorld();
        var enemy = Shape("enemy", PrimitiveType.Sphere, new Vector3(-1.6f, 1.2f, 0f), "Guide/Shine");
        var hammer = Shape("hammer", PrimitiveType.Sphere, new Vector3(0f, 1.2f, 0f), "Guide/Shine");
        var plain = Shape("plain", PrimitiveType.Sphere, new Vector3(1.6f, 1.2f, 0f), "Guide/Shine");
        var pipe = Shape("pipe", PrimitiveType.Cube, new Vector3(-1f, -1.4f, 0f), "Guide/PipeGlow");
        var plainPipe = Shape("plainPipe", PrimitiveType.Cube, new Vector3(1f, -1.4f, 0f), "Guide/PipeGlow");
        enemy.gameObject.AddComponent<GuideEnemy>().render = enemy;
        hammer.gameObject.AddComponent<GuideHammer>().render = hammer;
        pipe.gameObject.AddComponent<GuidePipe>().renders = new Renderer[] { pipe };
        // Activated together, after the guides have their renderers, so that the pulses start on
        // the same frame and one shot catches them at the same phase.
        foreach (var r in new[] { enemy, hammer, plain, pipe, plainPipe }) r.gameObject.SetActive(true);

        var shot = _window.Render(rt, "guides-glow-peak", frames: 30); // the guides show on the first frame: the 30th is the top
        Assert.Equal(2f / 3f, enemy.sharedMaterial!.GetFloat("_ShnIntense"), 4);

        var cam = Camera.main!;
        // Near the silhouette, where the shine is strongest; the plain twin is the reference.
        Rgb Rim(Renderer r) => shot.Mean(cam.WorldToScreenPoint(r.transform.position + new Vector3(0.42f, 0f, 0f)), 2);
        Rgb Middle(Renderer r) => shot.Mean(cam.WorldToScreenPoint(r.transform.position), 4);
        var red = Rim(enemy);
        var yellow = Rim(hammer);
        var reference = Rim(plain);
        // Against the plain twin, red alone must rise by more than 30 while green and blue gain at
        // most 8; the hammer must lift red and green together, which makes yellow.
        Assert.True(red.R > reference.R + 30 && red.G <= reference.G + 8 && red.B <= reference.B + 8, $"enemy rim {red} against {reference}");
        Assert.True(yellow.R > reference.R + 30 && yellow.G > reference.G + 30 && yellow.B <= reference.B + 8, $"hammer rim {yellow} against {reference}");
        var glowing = Middle(pipe);
        var dull = Middle(plainPipe);
        Assert.True(glowing.Sum > dull.Sum + 120 && glowing.B > glowing.R + 20, $"pipe {glowing} against {dull}");
    }

    [Fact]
    public void The_hint_overlay_dims_everything_but_its_hole()
    {
        var rt = NewWorld();
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0f, 0f, 2f);
        // At z = 2 the wall is 12 units from the camera, where a 60° view is about 13.9 units
        // high, so 40 units fill the picture with one known colour.
        wall.transform.localScale = new Vector3(40f, 40f, 1f);
        wall.AddComponent<MeshRenderer>().mesh = PrimitiveType.Quad;
        wall.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit") { color = new Engine.Core.Color(0.9f, 0.8f, 0.3f, 1f) };
        EngineObject.Instantiate(Resources.Load<GameObject>("Guide/HintOverlay")!);

        var shot = _window.Render(rt, "guides-hint-overlay", frames: 3);
        // Hole: 400 × 400 canvas units in the middle, 200 × 200 pixels here (x 170..370, y 380..580).
        var inside = shot.Mean(new Vector3(270f, 480f, 0f), 6);
        // This point is 8 pixels inside two edges of the hole (178 − 170 and 580 − 572) and the
        // one beside it 10 pixels outside, so a shifted or resized hole fails.
        var insideEdge = shot.Mean(new Vector3(178f, 572f, 0f), 3);
        var outside = shot.Mean(new Vector3(270f, 200f, 0f), 6);
        var beside = shot.Mean(new Vector3(160f, 480f, 0f), 3);
        // The wall's colour times 255: 0.9, 0.8 and 0.3 give about 230, 204 and 77.
        foreach (var p in new[] { inside, insideEdge })
            Assert.True(Math.Abs(p.R - 230) < 12 && Math.Abs(p.G - 204) < 12 && Math.Abs(p.B - 77) < 12, $"the wall shows through the hole: {p}");
        // About 35% of the wall's colour is left under the overlay: 230, 204 and 77 become roughly
        // 80, 71 and 27.
        foreach (var p in new[] { outside, beside })
            Assert.True(Math.Abs(p.R - 80) < 12 && Math.Abs(p.G - 71) < 12 && Math.Abs(p.B - 27) < 12, $"the wall is dimmed around the hole: {p}");
    }

    [Fact]
    public void The_hint_arrow_points_down_at_what_it_marks()
    {
        var rt = NewWorld();
        var arrow = EngineObject.Instantiate(Resources.Load<GameObject>("Guide/Arrow")!);
        arrow.transform.position = new Vector3(0f, -1f, 0f);
        arrow.transform.localScale = new Vector3(3f, 3f, 3f);
        arrow.GetComponent<Animator>()!.speed = 0f; // hold it at the bottom of its bob

        var shot = _window.Render(rt, "guides-arrow", frames: 2);
        var cam = Camera.main!;
        static bool Amber(Rgb p) => p.R > 150 && p.G > 100 && p.B < 90;
        // Amber pixels across the arrow at a height (in arrow units above its tip).
        int Width(float h)
        {
            // The tip is at y = −1 and the arrow is scaled by 3, so h = 0.38 samples the row at y
            // = −1 + 1.14 = 0.14.
            var s = cam.WorldToScreenPoint(new Vector3(0f, -1f + 3f * h, 0f));
            return shot.Count(0, (int)s.Y, RenderWindowFixture.Width, (int)s.Y + 1, Amber);
        }
        int nearTip = Width(0.1f), head = Width(0.38f), shaft = Width(0.75f);
        // A head wider than both the row near the tip and the shaft above it means the arrow
        // points down; upside down, the order of the rows would not hold.
        Assert.True(head > shaft + 20 && head > nearTip + 20 && shaft > 10 && nearTip > 0, $"tip {nearTip}, head {head}, shaft {shaft}");
        Assert.Equal(0, Width(1.1f)); // nothing above the shaft
    }
}
