/*
 * Checks where UI rectangles land on screen and where clicks reach them, for canvases scaled to a
 * window and for one placed in the world. Each test opens a HeadlessHost, builds a small tree with
 * the UiBuilder helpers, and runs a frame before it reads layout results. Expected values are
 * worked out from anchors, offsets and canvas scale, then compared with ScreenRect, transform
 * positions or a click log. The host comes first and is disposed at the end of each test.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.UI.UiBuilder;

namespace Frostbeam.Engine.Tests.UI;

[Trait("Category", "unit")]
public class RectLayoutTests
{
    // Reference 1080 × 1920, match 0.5. Expected screen rectangles worked out by hand:
    // 540 × 960 and 960 × 540 both scale by 0.5 (the canvas is 1080 × 1920 or 1920 × 1080 units), 1080 × 1920 by 1.
    [Theory]
    [InlineData(540, 960, 430f, 895f, 100f, 50f)]
    [InlineData(1080, 1920, 860f, 1790f, 200f, 100f)]
    [InlineData(960, 540, 850f, 475f, 100f, 50f)]
    public void Anchored_corner_element_tracks_the_window(int w, int h, float x, float y, float width, float height)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        var c = Canvas("ui");
        // At 960 × 540 the canvas is 1920 × 1080 units, so the pivot sits at (1900, 1050) and the
        // lower left corner at (1700, 950). Half of that gives the expected (850, 475).
        var corner = Rect(c, "corner", new Vector2(-20, -30), new Vector2(200, 100),
            anchorMin: Vector2.One, anchorMax: Vector2.One, pivot: Vector2.One);
        host.RunFrame();

        var r = RectTransformUtility.ScreenRect(corner.transform);
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(width, r.width, 2);
        Assert.Equal(height, r.height, 2);
        // The pivot (upper right corner here) is where the transform sits, in screen pixels.
        Assert.Equal(x + width, corner.transform.position.X, 2);
        Assert.Equal(y + height, corner.transform.position.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Stretched_nested_children_inset_by_their_offsets(int w, int h)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        // Both windows have the reference's 9:16 shape, so the width alone gives the scale for
        // both axes.
        float s = w / 1080f;
        var c = Canvas("ui");
        // Lower half of the screen, then a child inset 40 units on the left and 10 elsewhere, pivot bottom left.
        var half = Rect(c, "half", Vector2.Zero, Vector2.Zero, anchorMin: Vector2.Zero, anchorMax: new Vector2(1f, 0.5f));
        var inner = Rect(half, "inner", Vector2.Zero, Vector2.Zero, anchorMin: Vector2.Zero, anchorMax: Vector2.One, pivot: Vector2.Zero);
        // Setting the offsets replaces the zero position and size given above. The width becomes
        // 1080 - 40 - 10 = 1030 and the height 960 - 10 - 10 = 940.
        inner.offsetMin = new Vector2(40, 10);
        inner.offsetMax = new Vector2(-10, -10);
        host.RunFrame();

        // rect is measured from the pivot. With the default centre pivot it starts at (-540,
        // -480), so it is shifted before comparing; inner has its pivot at zero and needs no
        // shift.
        Assert.Equal(new Rect(0, 0, 1080, 960), MoveToOrigin(half.rect, half.pivot));
        Assert.Equal(new Rect(0, 0, 1030, 940), inner.rect);
        var r = RectTransformUtility.ScreenRect(inner.transform);
        Assert.Equal(40 * s, r.x, 2);
        Assert.Equal(10 * s, r.y, 2);
        Assert.Equal(1030 * s, r.width, 2);
        Assert.Equal(940 * s, r.height, 2);
        Assert.Equal(new Vector2(40, 10), inner.offsetMin);
        Assert.Equal(new Vector2(-10, -10), inner.offsetMax);
    }

    /// <summary>
    /// Adds back the pivot's share of the size, which cancels the offset a local rect carries: -540
    /// + 0.5 × 1080 = 0.
    /// </summary>
    private static Rect MoveToOrigin(Rect r, Vector2 pivot) => new(r.x + pivot.X * r.width, r.y + pivot.Y * r.height, r.width, r.height);

    [Fact]
    public void Moving_the_transform_by_code_moves_the_anchored_position_and_resizing_the_window_keeps_it()
    {
        using var host = new HeadlessHost();
        var c = Canvas("ui");
        var e = Rect(c, "e", new Vector2(100, 0), new Vector2(100, 100));
        host.RunFrame();
        Assert.Equal(270f + 50f, e.transform.position.X, 2);

        // The move is in canvas units, so the anchored position goes from (100, 0) to (160, -20)
        // whatever the window scale is.
        e.transform.localPosition += new Vector3(60, -20, 0);   // as a tween would
        host.RunFrame();
        Assert.Equal(new Vector2(160, -20), e.anchoredPosition);

        // The scale goes from 0.5 to 1 and the centre to (540, 960). The anchored offset must stay
        // in units while its pixel distance doubles.
        Engine.Rendering.Screen.width = 1080; Engine.Rendering.Screen.height = 1920;
        host.RunFrame();
        Assert.Equal(540f + 160f, e.transform.position.X, 2);
        Assert.Equal(960f - 20f, e.transform.position.Y, 2);
        Assert.Equal(new Vector2(160, -20), e.anchoredPosition);
    }

    [Fact]
    public void Scale_and_rotation_of_a_parent_carry_into_hit_tests()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var c = Canvas("ui");
        var panel = Rect(c, "panel", Vector2.Zero, new Vector2(400, 400));
        var b = Button(panel, "b", new Vector2(150, 0), new Vector2(100, 100), log);
        host.RunFrame();
        Click(host, Screen(150, 0));
        Assert.Single(log);

        panel.transform.localEulerAngles = new Vector3(0, 0, 90);  // the button swings to the top
        host.RunFrame();
        // The old spot now maps to (0, -150) inside the panel, outside the button, so the count
        // must stay at one.
        Click(host, Screen(150, 0));
        Assert.Single(log);
        Click(host, Screen(0, 150));
        Assert.Equal(2, log.Count);

        panel.transform.localEulerAngles = Vector3.Zero;
        panel.transform.localScale = new Vector3(2, 2, 1);           // button now spans 250..350 units
        host.RunFrame();
        // Doubling the panel puts the button's centre at 300 and its width at 200, so it covers
        // 200 to 400 units and a click at 150 misses.
        Click(host, Screen(150, 0));
        Assert.Equal(2, log.Count);
        Click(host, Screen(300, 0));
        Assert.Equal(3, log.Count);
    }
}

[Trait("Category", "unit")]
public class WorldSpaceCanvasTests
{
    [Fact]
    public void A_world_space_canvas_is_hit_where_the_camera_sees_it()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // A 2 × 1 m bar one metre right of the centre of the plane of play, a button on its right half.
        var bar = Canvas("bar");
        bar.renderMode = RenderMode.WorldSpace;
        var rt = bar.gameObject.AddComponent<RectTransform>();
        // For this canvas the size is in world units: the bar covers x 0 to 2 and y -0.5 to 0.5.
        rt.sizeDelta = new Vector2(2, 1);
        bar.transform.position = new Vector3(1, 0, 0);
        var log = new List<string>();
        // The button's centre is at world x 1 + 0.5 = 1.5, so it covers x 1 to 2. The points at
        // 1.6 and 0.4 fall on either side of its left edge.
        var b = Button(bar, "half", new Vector2(0.5f, 0), new Vector2(1, 1), log);
        host.RunFrame();

        var inside = cam.WorldToScreenPoint(new Vector3(1.6f, 0.2f, 0));
        var outside = cam.WorldToScreenPoint(new Vector3(0.4f, 0.2f, 0));   // on the bar, left of the button
        Click(host, new Vector2(outside.X, outside.Y));
        Assert.Empty(log);
        Click(host, new Vector2(inside.X, inside.Y));
        Assert.Equal(new[] { "half" }, log);
        var r = RectTransformUtility.ScreenRect(b.transform);
        // Opposite corners of the button, projected by the same camera, give the left and top
        // edges that ScreenRect must report.
        var left = cam.WorldToScreenPoint(new Vector3(1f, -0.5f, 0));
        var right = cam.WorldToScreenPoint(new Vector3(2f, 0.5f, 0));
        Assert.Equal(left.X, r.xMin, 1);
        Assert.Equal(right.Y, r.yMax, 1);
    }
}
