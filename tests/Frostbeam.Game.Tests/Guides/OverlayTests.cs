using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Guides;

/// <summary>The hint overlay: its hole lets touches through, its dimmed part draws only outside the hole.</summary>
[Trait("Category", "unit")]
public class OverlayTests
{
    private static RectTransform Element(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A full-screen button on a canvas under the game's hint overlay (hole 400 × 400 units in the middle).</summary>
    private static (GuideWorld w, List<string> clicks, Hole hole) OverlayOverButton()
    {
        var w = new GuideWorld(scene: null, repoAssets: true);
        var clicks = new List<string>();
        var back = new GameObject("Back");
        back.AddComponent<Canvas>();
        back.AddComponent<GraphicRaycaster>();
        var rt = Element("Button", back.transform, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("click"));
        var overlay = EngineObject.Instantiate(Resources.Load<GameObject>("Guide/HintOverlay")!);
        w.RunFrame();
        return (w, clicks, overlay.transform.Find("Hole")!.GetComponent<Hole>()!);
    }

    // The 540 × 960 window shows half a pixel per canvas unit: the hole spans x 170..370, y 380..580.
    [Theory]
    [InlineData(270f, 480f, true, true)]   // the middle of the hole
    [InlineData(175f, 575f, true, true)]   // just inside its top-left corner
    [InlineData(165f, 480f, true, false)]  // just left of it
    [InlineData(270f, 100f, true, false)]  // far below it
    [InlineData(270f, 480f, false, false)] // the hole switched off: the overlay is closed
    public void A_touch_in_the_hole_reaches_the_control_behind_and_elsewhere_the_overlay_takes_it(float x, float y, bool holeOn, bool reaches)
    {
        var (w, clicks, hole) = OverlayOverButton();
        using var _ = w;
        hole.enabled = holeOn;
        w.RunFrame();
        var at = new Vector2(x, y);
        Assert.Equal(!holeOn || !reaches, hole.IsRaycastLocationValid(at, null));
        var hit = UISystem.Current.Raycast(at);
        Assert.Equal(reaches ? "Button" : "Dim", hit?.name);

        w.Host.PointerDown(at);
        w.RunFrame();
        w.Host.PointerUp(at);
        w.RunFrame();
        Assert.Equal(reaches ? new[] { "click" } : Array.Empty<string>(), clicks);
    }

    [Fact]
    public void The_dimmed_image_draws_only_outside_the_hole()
    {
        var (w, _, hole) = OverlayOverButton();
        using var __ = w;
        var dim = hole.transform.Find("Dim")!.GetComponent<HoleImage>()!;
        var mat = dim.materialForRendering;
        Assert.True(StencilMaterial.DrawsOutsideMask(mat));
    }

    // ------------------------------------------------------------ stencil variant

    /// <summary>A canvas, then <paramref name="masks"/> nested masks (the innermost a hole), then the image.</summary>
    private static HoleImage Nested(int masks, bool maskable = true, bool ownMask = false, bool ownMaskOn = true)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Transform parent = canvas.transform;
        for (int i = 0; i < masks; i++)
        {
            var rt = Element("Mask" + i, parent, new Vector2(300, 300));
            if (i == masks - 1) rt.gameObject.AddComponent<Hole>();
            else rt.gameObject.AddComponent<Mask>();
            parent = rt.transform;
        }
        var img = Element("Image", parent, new Vector2(1000, 1000)).gameObject.AddComponent<HoleImage>();
        img.maskable = maskable;
        img.material = new Material("UI/Default"); // a base of its own, so no other test shares its variants
        if (ownMask) img.gameObject.AddComponent<Mask>().enabled = ownMaskOn;
        return img;
    }

    [Theory]
    [InlineData(0, true, false, true, 0)]   // no mask above: nothing to test against
    [InlineData(1, true, false, true, 1)]   // under the hole: reference and read mask 1
    [InlineData(2, true, false, true, 3)]   // two deep: 0b11
    [InlineData(3, true, false, true, 7)]
    [InlineData(2, false, false, true, 0)]  // not maskable: depth 0, drawn as is
    [InlineData(2, true, true, true, -1)]   // a mask of its own: its base material, untouched
    [InlineData(2, true, true, false, 3)]   // its own mask switched off does not count
    public void The_image_tests_the_stencil_for_not_equal_at_its_mask_depth(int masks, bool maskable, bool ownMask, bool ownMaskOn, int bits)
    {
        using var w = new GuideWorld(scene: null);
        var img = Nested(masks, maskable, ownMask, ownMaskOn);
        w.RunFrame();
        var baseMat = img.material!;
        var mat = img.GetModifiedMaterial(baseMat);
        if (bits <= 0)
        {
            Assert.Same(baseMat, mat);
            Assert.False(mat.Floats.ContainsKey(StencilMaterial.StencilCompProp));
            return;
        }
        Assert.NotSame(baseMat, mat);
        Assert.Equal(
            new float[] { bits, (float)StencilOp.Keep, (float)CompareFunction.NotEqual, (float)ColorWriteMask.All, bits, 0 },
            new[] { StencilMaterial.StencilProp, StencilMaterial.StencilOpProp, StencilMaterial.StencilCompProp,
                    StencilMaterial.ColorMaskProp, StencilMaterial.ReadMaskProp, StencilMaterial.WriteMaskProp }
                .Select(mat.GetFloat).ToArray());
        // Asked again it hands out the same shared variant.
        Assert.Same(mat, img.GetModifiedMaterial(baseMat));
    }

    [Fact]
    public void A_new_depth_releases_the_variant_held_before()
    {
        using var w = new GuideWorld(scene: null);
        var img = Nested(1);
        w.RunFrame();
        var baseMat = img.material!;
        var first = img.GetModifiedMaterial(baseMat);

        // Another mask between the hole and the image.
        var between = Element("Between", img.transform.parent!, new Vector2(300, 300));
        between.gameObject.AddComponent<Mask>();
        img.transform.SetParent(between.transform, false);
        img.SetMaterialDirty();
        var second = img.GetModifiedMaterial(baseMat);
        Assert.Equal(3f, second.GetFloat(StencilMaterial.StencilProp));

        // Nobody holds the depth-1 variant any more, so the cache makes a new one.
        var again = StencilMaterial.Add(baseMat, 1, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, 1, 0);
        Assert.NotSame(first, again);
        StencilMaterial.Remove(again);
        // The depth-2 variant is still the image's.
        var shared = StencilMaterial.Add(baseMat, 3, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, 3, 0);
        Assert.Same(second, shared);
        StencilMaterial.Remove(shared);
    }
}
