using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.UI;

[Collection("engine")]
public sealed class InterfaceDrawingTests
{
    private readonly RenderWindowFixture _window;
    public InterfaceDrawingTests(RenderWindowFixture window) => _window = window;

    private static readonly Engine.Core.Color Background = new(0.1f, 0.1f, 0.12f, 1f);

    private static RectTransform Element(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        go.transform.SetParent(parent.transform, false);
        return rt;
    }

    private static Image Fill(Component parent, string name, Vector2 pos, Vector2 size, Engine.Core.Color color)
    {
        var img = Element(parent, name, pos, size).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    private static Text Label(Component parent, string name, Vector2 pos, string text)
    {
        var t = Element(parent, name, pos, new Vector2(760, 100)).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = 80;
        t.color = Engine.Core.Color.white;
        t.alignment = TextAnchor.MiddleLeft;
        return t;
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    private static bool White(Rgb p) => p.R > 170 && p.G > 170 && p.B > 170;

    [Fact]
    public void Canvas_draws_images_texts_in_both_scripts_a_radial_fill_and_an_inverted_mask_hole()
    {
        var (rt, _) = RenderWindowFixture.NewWorld(Background);
        var ui = NewCanvas("ui", 0);
        // 540 × 960 window: one canvas unit is half a pixel; canvas (0, 0) is the window centre (270, 480).
        Fill(ui, "panel", new Vector2(0, 500), new Vector2(800, 300), new Engine.Core.Color(0, 0, 0.8f, 1));  // x 70..470, y 655..805
        Label(ui, "chinese", new Vector2(0, 560), "冰冻光束");                                         // line y 735..785 from x 80
        Label(ui, "english", new Vector2(0, 440), "Frostbeam 2");                                      // line y 675..725
        var ring = Fill(ui, "ring", Vector2.Zero, new Vector2(300, 300), Engine.Core.Color.green);           // x 195..345, y 405..555
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = 0;
        ring.fillAmount = 0.25f;
        Fill(ui, "seen through the hole", new Vector2(-250, -700), new Vector2(500, 300), Engine.Core.Color.yellow); // x 20..270, y 55..205

        var overlay = NewCanvas("overlay", 10);
        var hole = Fill(overlay, "hole", new Vector2(-250, -700), new Vector2(300, 200), Engine.Core.Color.white); // x 70..220, y 80..180
        var mask = hole.gameObject.AddComponent<Mask>();
        mask.inverted = true;
        mask.showMaskGraphic = false;
        Fill(hole, "dim", Vector2.Zero, new Vector2(800, 500), Engine.Core.Color.red);                      // x -55..345, y 5..255

        var shot = _window.Render(rt, "ui_canvas");

        // Panel colour where no text is, background outside it.
        Assert.Equal(new Rgb(0, 0, 204), shot.Mean(new Vector3(420, 670, 0), 2));
        Assert.True(Build.IsBackground(shot.Mean(new Vector3(270, 860, 0), 2), shot.At(3, 860)), $"above the panel: {shot.Mean(new Vector3(270, 860, 0), 2)}");

        // Text pixels inside each line, none in the panel beyond the lines' ends.
        int chinese = shot.Count(80, 737, 245, 785, White);
        int english = shot.Count(80, 677, 360, 725, White);
        Assert.True(chinese > 400, $"Chinese line: {chinese} text pixels");
        Assert.True(english > 400, $"English line: {english} text pixels");
        Assert.Equal(0, shot.Count(380, 660, 465, 800, White));
        Assert.Equal(0, shot.Count(75, 805 + 2, 465, 950, White));

        // Four distinct characters, not four copies of a fallback glyph: each 40-pixel cell differs from the next.
        for (int k = 0; k < 3; k++)
        {
            int diff = 0;
            for (int y = 737; y < 785; y++)
                for (int x = 0; x < 40; x++)
                    if (White(shot.At(80 + k * 40 + x, y)) != White(shot.At(80 + (k + 1) * 40 + x, y))) diff++;
            Assert.True(diff > 60, $"characters {k} and {k + 1} look alike ({diff} differing pixels)");
        }

        // Quarter ring: clockwise from the bottom covers the lower-left quadrant only.
        Assert.Equal(new Rgb(0, 255, 0), shot.Mean(new Vector3(235, 445, 0), 2));
        Assert.False(shot.Mean(new Vector3(305, 445, 0), 2).G > 200, "lower right filled");
        Assert.False(shot.Mean(new Vector3(305, 515, 0), 2).G > 200, "upper right filled");
        Assert.False(shot.Mean(new Vector3(235, 515, 0), 2).G > 200, "upper left filled");

        // The overlay is red everywhere around the hole and absent inside it.
        var yellow = new Rgb(255, 235, 4);
        Assert.Equal(yellow, shot.Mean(new Vector3(145, 130, 0), 3));     // hole centre: the canvas below shows
        Assert.Equal(yellow, shot.Mean(new Vector3(215, 175, 0), 1));     // inside, near the corner
        Assert.Equal(new Rgb(255, 0, 0), shot.Mean(new Vector3(250, 130, 0), 2)); // on the yellow image, outside the hole
        Assert.Equal(new Rgb(255, 0, 0), shot.Mean(new Vector3(145, 230, 0), 2));
        Assert.Equal(new Rgb(255, 0, 0), shot.Mean(new Vector3(145, 30, 0), 2));
        Assert.Equal(new Rgb(255, 0, 0), shot.Mean(new Vector3(40, 130, 0), 2));
        Assert.False(shot.Mean(new Vector3(400, 130, 0), 2).R > 200, "the dim layer leaks outside its own rectangle");
    }
}
