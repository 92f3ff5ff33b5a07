/*
 * Checks UiRenderer.HidesScene against a table of panel layouts, one run for each row. Each run
 * builds a new world with a canvas and a plain opaque panel of full size, changes it according to
 * the row's name, steps the runtime once and compares the answer with the row's flag. No
 * screenshot is taken. A name without a case in the switch, such as "full screen", leaves the
 * basic panel unchanged, so a new row needs the same spelling in both places.
 */
using System.Numerics;
using Frostbeam.Engine.Raylib.UI;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.UI;

/// <summary>
/// The window's first frame leaves out the 3D pass when the interface hides it (the splash). Judged wrong the other
/// way, the first picture shows black where the scene should show through: so only a whole, plain, opaque picture
/// that covers every pixel counts.
/// </summary>
[Collection("engine")]
public sealed class SceneCoverTests
{
    private readonly RenderWindowFixture _window;
    public SceneCoverTests(RenderWindowFixture window) => _window = window;

    // 540 × 960 window, canvas units at half a pixel: 1080 × 1920 units fill it.
    public static readonly TheoryData<string, bool> Panels = new()
    {
        { "full screen", true },
        { "stretched to the canvas", true },
        { "larger than the screen", true },
        { "a quarter turn of a landscape panel", true },
        { "behind a smaller panel", true },
        { "nearly opaque", false },
        { "a pixel short at the top", false },
        { "turned a little", false },
        { "with a picture", false },
        { "half filled", false },
        { "inside a mask", false },
        { "switched off", false },
        { "on a canvas in the world", false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Only_a_whole_opaque_panel_over_every_pixel_hides_the_scene(string panel, bool hides)
    {
        var (rt, _) = RenderWindowFixture.NewWorld();
        var canvasGo = new GameObject("canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var go = new GameObject("panel");
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(1080, 1920);
        go.transform.SetParent(canvasGo.transform, false);
        var img = go.AddComponent<Image>();
        img.color = new Engine.Core.Color(0.05f, 0.13f, 0.22f, 1f);
        switch (panel)
        {
            case "stretched to the canvas":
                // Anchors at opposite corners with a zero sizeDelta make the panel exactly as
                // large as its parent, here the whole canvas.
                rect.anchorMin = Vector2.Zero;
                rect.anchorMax = Vector2.One;
                rect.sizeDelta = Vector2.Zero;
                break;
            case "larger than the screen": rect.sizeDelta = new Vector2(1300, 2300); break;
            case "a quarter turn of a landscape panel":
                // A 1920 × 1080 panel turned by 90 degrees covers 1080 × 1920, so right-angle
                // turns must be worked out rather than refused.
                rect.sizeDelta = new Vector2(1920, 1080);
                rect.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            case "behind a smaller panel":
                // The small half-transparent panel comes later under the canvas and is drawn on
                // top. It must not stop the full panel behind it from counting.
                var top = new GameObject("small");
                top.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
                top.transform.SetParent(canvasGo.transform, false);
                top.AddComponent<Image>().color = new Engine.Core.Color(1, 1, 1, 0.5f);
                break;
            case "nearly opaque": img.color = new Engine.Core.Color(0.05f, 0.13f, 0.22f, 0.98f); break;
            case "a pixel short at the top":
                // The centred panel would reach from -959 to 959; moved down by 1 it covers -960
                // to 958. The 2 units left at the top are one window pixel.
                rect.sizeDelta = new Vector2(1080, 1918);
                rect.anchoredPosition = new Vector2(0, -1);
                break;
            case "turned a little":
                // At this size the panel still covers every corner after a turn of 0.05 radians,
                // yet the expected answer is no: a slanted panel is not counted, which only costs
                // a 3D pass that was not needed.
                rect.sizeDelta = new Vector2(1300, 2300);
                rect.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f);
                break;
            case "with a picture":
                // The sprite's one pixel is opaque white, so the result would look just as solid.
                // Having a sprite at all is enough for a no.
                img.sprite = new Sprite("white", new Texture2D("white", 1, 1, null, new byte[] { 255, 255, 255, 255 }));
                break;
            case "half filled":
                img.type = Image.Type.Filled;
                img.fillMethod = Image.FillMethod.Vertical;
                img.fillAmount = 0.5f;
                break;
            case "inside a mask":
                // The mask is as large as the canvas and the panel keeps its size under it, so the
                // mask alone turns the answer to no.
                var holder = new GameObject("mask");
                holder.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
                holder.transform.SetParent(canvasGo.transform, false);
                holder.AddComponent<Image>().color = new Engine.Core.Color(1, 1, 1, 0.5f);
                holder.AddComponent<Mask>();
                go.transform.SetParent(holder.transform, false);
                break;
            case "switched off": go.SetActive(false); break;
            case "on a canvas in the world": canvas.renderMode = RenderMode.WorldSpace; break;
        }
        var host = _window.Host;
        host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        // The size is set before the step so that the interface is laid out for 540 × 960 when
        // HidesScene is asked.
        rt.Step(1f / 60f);

        Assert.Equal(hides, UiRenderer.HidesScene(rt));
    }
}
