/*
 * Checks which user interface element receives a touch and what it does with it, from plain
 * stacking order to masks with holes. The tests build canvases in code, run a frame so that there
 * is a layout to hit, send pointer events through the host and read the outcome from a log list or
 * from UISystem's items. Positions are in canvas units around the screen centre, and Screen turns
 * them into pointer positions. The element under the press owns the gesture, which is why several
 * tests move or release the pointer elsewhere.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.UI.UiBuilder;

namespace Frostbeam.Engine.Tests.UI;

[Trait("Category", "unit")]
public class PointerRoutingTests
{
    private static readonly Vector2 Size = new(300, 200);

    [Fact]
    public void Topmost_element_wins_by_canvas_order_then_later_sibling()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // The higher-order canvas is created first so creation order cannot explain the result.
        var high = Canvas("high", order: 5);
        var low = Canvas("low", order: 0);
        Button(low, "lowA", Vector2.Zero, Size, log);
        Button(low, "lowB", Vector2.Zero, Size, log);   // later sibling: above lowA
        Button(high, "highA", new Vector2(200, 0), Size, log);
        host.RunFrame();

        Click(host, Screen(-100, 0));   // only the low canvas's buttons are here
        // lowB spans -150 to 150 and highA 50 to 350, so this point is on lowB's right edge, which
        // counts as inside.
        Click(host, Screen(150, 0));    // overlap of lowB and highA
        Assert.Equal(new[] { "lowB", "highA" }, log);

        log.Clear();
        high.sortingOrder = -1;          // now below the low canvas
        Click(host, Screen(150, 0));
        Assert.Equal(new[] { "lowB" }, log);
    }

    /// <summary>
    /// The casts are needed because an untyped lambda cannot be stored in an object array. True in
    /// the last column means the top image let the touch through.
    /// </summary>
    public static IEnumerable<object[]> BlockerCases()
    {
        // case name, how the top image is changed, whether the bottom button gets the click
        yield return new object[] { "plain", (Action<Image, Canvas>)((_, _) => { }), false };
        yield return new object[] { "raycastTarget off", (Action<Image, Canvas>)((img, _) => img.raycastTarget = false), true };
        yield return new object[] { "top canvas without raycaster", (Action<Image, Canvas>)((_, c) => EngineObject.Destroy(c.GetComponent<GraphicRaycaster>())), true };
        yield return new object[] { "group blocks off", (Action<Image, Canvas>)((img, _) => { var g = img.gameObject.AddComponent<CanvasGroup>(); g.blocksRaycasts = false; }), true };
        yield return new object[] { "image disabled", (Action<Image, Canvas>)((img, _) => img.enabled = false), true };
        yield return new object[] { "object inactive", (Action<Image, Canvas>)((img, _) => img.gameObject.SetActive(false)), true };
    }

    [Theory]
    [MemberData(nameof(BlockerCases))]
    public void Touches_fall_through_elements_that_do_not_catch_them(string name, Action<Image, Canvas> change, bool bottomClicked)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var bottom = Canvas("bottom", 0);
        Button(bottom, "button", Vector2.Zero, Size, log);
        var top = Canvas("top", 1);
        var blocker = Image(top, "blocker", Vector2.Zero, new Vector2(1080, 1920));
        // Applied before the first frame, so the first layout already sees the changed image or
        // canvas.
        change(blocker, top);
        host.RunFrame();

        Click(host, Screen(0, 0));
        // The case name is the failure message, as the flag alone would not tell which change
        // failed.
        Assert.True(bottomClicked == (log.Count == 1), name);
    }

    [Fact]
    public void Unclaimed_events_reach_the_previous_router_and_the_fall_through_event()
    {
        using var host = new HeadlessHost();
        var before = new List<PointerPhase>();
        // Set before the canvas is built, so it is the router the user interface finds in place
        // and must pass unclaimed events on to.
        host.Runtime.Input.PointerRouter = e => before.Add(e.phase);
        var c = Canvas("ui");
        Button(c, "b", Vector2.Zero, Size);
        var after = new List<PointerPhase>();
        UISystem.Current.FallThrough += e => after.Add(e.phase);
        host.RunFrame();

        host.PointerDown(Screen(0, 0));      // caught by the button: nothing falls through
        host.PointerDrag(Screen(10, 0));
        host.PointerUp(Screen(10, 0));
        host.PointerDown(Screen(400, 800));  // empty area: the whole gesture falls through
        host.PointerDrag(Screen(0, 0));      // even when it moves over the button
        host.PointerUp(Screen(0, 0));
        host.RunFrame();

        // Six events are sent, but just the second gesture may arrive: its owner is decided at the
        // down, and moving over the button later does not change that.
        var expected = new[] { PointerPhase.Down, PointerPhase.Drag, PointerPhase.Up };
        Assert.Equal(expected, before);
        Assert.Equal(expected, after);
    }

    /// <summary>
    /// A null drag means the pointer goes from the press straight to the release. Where a drag is
    /// given, the test also brings the pointer back to the press point.
    /// </summary>
    public static IEnumerable<object[]> ClickCases()
    {
        // down at, drag to (or null), up at, clicks expected
        yield return new object[] { "down and up on A", A, null!, A, new[] { "A" } };
        yield return new object[] { "wander out and back", A, Outside, A, new[] { "A" } };
        yield return new object[] { "up outside", A, null!, Outside, Array.Empty<string>() };
        yield return new object[] { "down outside, up on A", Outside, null!, A, Array.Empty<string>() };
        yield return new object[] { "down on A, up on B", A, null!, B, Array.Empty<string>() };
        yield return new object[] { "up on A's label", A, null!, ALabel, new[] { "A" } };
    }

    /// <summary>
    /// With the 300 wide buttons, A covers -350 to -50 and B covers 50 to 350. The label is 200
    /// wide on A's centre, so ALabel at -170 is inside both the label and A.
    /// </summary>
    private static readonly Vector2 A = Screen(-200, 0), ALabel = Screen(-170, 0), B = Screen(200, 0), Outside = Screen(0, 700);

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_is_a_press_and_release_on_the_same_button(string name, Vector2 down, Vector2? drag, Vector2 up, string[] clicks)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var c = Canvas("ui");
        var a = Button(c, "A", new Vector2(-200, 0), Size, log);
        // The label lies over A's centre, where the presses on A land too, so a touch over a child
        // must still count for the button.
        var label = Rect(a, "label", Vector2.Zero, new Vector2(200, 100)).gameObject.AddComponent<Text>();
        label.text = "OK";
        Button(c, "B", new Vector2(200, 0), Size, log);
        host.RunFrame();

        host.PointerDown(down);
        host.RunFrame();
        // Each move gets its own frame, so the button really sees the pointer leave and return
        // before the release.
        if (drag is { } d) { host.PointerDrag(d); host.RunFrame(); host.PointerDrag(down); host.RunFrame(); }
        // No drag leads to the release point, so the position of the up event itself has to decide
        // whether it is a click.
        host.PointerUp(up);
        host.RunFrame();
        Assert.True(clicks.SequenceEqual(log), $"{name}: got [{string.Join(",", log)}]");
    }

    [Fact]
    public void Non_interactable_buttons_do_not_click_and_look_disabled()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var c = Canvas("ui");
        var own = Button(c, "own", new Vector2(-200, 0), Size, log);
        // One button is switched off by its own flag and the other by a group on the same object;
        // both ways must stop the click.
        own.interactable = false;
        var grouped = Button(c, "grouped", new Vector2(200, 0), Size, log);
        grouped.gameObject.AddComponent<CanvasGroup>().interactable = false;
        host.RunFrame();

        Click(host, Screen(-200, 0));
        Click(host, Screen(200, 0));
        Assert.Empty(log);
        // Matches the item by its graphic, and Single fails unless the button's image has exactly
        // one. The colour is read from the laid-out item because that is where the disabled tint
        // shows.
        var item = UISystem.Current.Items.Single(i => i.graphic == own.GetComponent<Image>());
        Assert.Equal(own.disabledColor.a, item.color.a, 3);

        // Turning the group back on proves that the group was what held the button back, not its
        // position or setup.
        grouped.GetComponent<CanvasGroup>()!.interactable = true;
        Click(host, Screen(200, 0));
        Assert.Equal(new[] { "grouped" }, log);
    }

    [Fact]
    public void A_held_button_darkens_and_shrinks_until_released_or_left()
    {
        using var host = new HeadlessHost();
        var c = Canvas("ui");
        var b = Button(c, "b", Vector2.Zero, Size);
        var img = b.GetComponent<Image>()!;
        host.RunFrame();
        // Fetches the item again on each call, so the later checks see the colour and size of the
        // newest frame.
        UIItem Item() => UISystem.Current.Items.Single(i => i.graphic == img);
        // Measures through the item's space, so the scale put on a pressed button shows up in the
        // width; the rect alone need not change.
        float Width(UIItem i) => i.space.ScreenBounds(i.rect).width;
        // Taken before the press, as the base for both the shrunken width and the return to
        // normal.
        float restWidth = Width(Item());

        host.PointerDown(Screen(0, 0));
        host.RunFrame();
        Assert.True(b.isPressed);
        Assert.Equal(b.pressedColor.r, Item().color.r, 3);
        Assert.Equal(restWidth * b.pressedScale, Width(Item()), 2);

        host.PointerDrag(Screen(0, 700));   // off the button while still held
        host.RunFrame();
        Assert.False(b.isPressed);
        Assert.Equal(1f, Item().color.r, 3);

        // Coming back while still held presses the button again without a new down event.
        host.PointerDrag(Screen(0, 0));
        host.RunFrame();
        Assert.True(b.isPressed);
        host.PointerUp(Screen(0, 0));
        host.RunFrame();
        Assert.False(b.isPressed);
        Assert.Equal(restWidth, Width(Item()), 2);
    }

    [Fact]
    public void Drag_and_up_go_to_the_touch_area_that_received_the_down()
    {
        using var host = new HeadlessHost();
        var c = Canvas("ui");
        var area = Rect(c, "area", Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        area.onPointerDown.AddListener(() => log.Add("down"));
        // The position is read inside the listener, so the log shows what a handler sees while the
        // event is being delivered.
        area.onDrag.AddListener(() => log.Add("drag@" + Input.mousePosition.X));
        area.onPointerUp.AddListener(() => log.Add("up"));
        var full = new GameObject("full"); // no RectTransform: fills the canvas
        // Parented after the area was added, which makes it the later sibling and puts it on top.
        full.transform.SetParent(c.transform, false);
        var fullTrigger = full.AddComponent<EventTrigger>();
        var fullLog = new List<string>();
        fullTrigger.onPointerDown.AddListener(() => fullLog.Add("down"));
        host.RunFrame();

        host.PointerDown(Screen(0, 0));      // the full-screen area is the later sibling: it is on top
        host.RunFrame();
        Assert.Equal(new[] { "down" }, fullLog);
        Assert.Empty(log);
        host.PointerUp(Screen(0, 0));
        // Switched off only after its own gesture has ended; the frame that follows lets the
        // layout drop it, so the next press reaches the smaller area.
        full.SetActive(false);
        host.RunFrame();

        host.PointerDown(Screen(0, 0));
        // The area ends at x = 200, so a target chosen by position would miss this drag. It still
        // arrives because the down was received there.
        host.PointerDrag(Screen(500, 0));    // far outside the area
        host.PointerUp(Screen(500, 0));
        host.RunFrame();
        Assert.Equal(new[] { "down", "drag@" + Screen(500, 0).X, "up" }, log);
    }

    [Fact]
    public void An_inverted_mask_lets_touches_through_its_hole_only()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var game = Canvas("game", 0);
        Button(game, "behind", Vector2.Zero, new Vector2(1080, 1920), log);
        var overlay = Canvas("overlay", 10);
        var hole = Image(overlay, "hole", new Vector2(100, 100), new Vector2(200, 200));
        var mask = hole.gameObject.AddComponent<Mask>();
        // Inverted, the mask shows its children outside its rectangle and not inside. Here that is
        // the square from 0 to 200 on both axes, since the hole is centred on 100, 100.
        mask.inverted = true;
        mask.showMaskGraphic = false;
        // A child of the hole, so the mask applies to it, and large enough to cover the screen
        // although it is centred on the hole.
        var dim = Image(hole, "dim", Vector2.Zero, new Vector2(4000, 4000));
        dim.color = new Color(0, 0, 0, 0.6f);
        host.RunFrame();

        Click(host, Screen(100, 100));   // centre of the hole
        Click(host, Screen(190, 190));   // inside, near the corner
        Assert.Equal(2, log.Count);
        Click(host, Screen(-300, 0));    // outside: the dim layer catches it
        Click(host, Screen(220, 100));   // just outside the hole's right edge
        Assert.Equal(2, log.Count);

        var dimItem = UISystem.Current.Items.Single(i => i.graphic == dim);
        Assert.True(dimItem.outside);
        // The hole's own image still shapes the mask but is not drawn, because showMaskGraphic is
        // off.
        Assert.False(UISystem.Current.Items.Single(i => i.graphic == hole).draw);

        mask.enabled = false;            // no mask: the overlay covers everything
        host.RunFrame();
        // The same point that went through before is now caught, so the count stays at 2.
        Click(host, Screen(100, 100));
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Cuts the hole for touches: placed on the hole object, it also decides for the children under
    /// it.
    /// </summary>
    private sealed class HoleFilter : Mask
    {
        /// <summary>
        /// Accepts a location when it is outside the rectangle, so touches inside pass to whatever
        /// lies behind. When the component is inactive it accepts all locations and filters
        /// nothing.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
            !isActiveAndEnabled || !RectTransformUtility.RectangleContainsScreenPoint(transform, sp, eventCamera);
    }

    /// <summary>
    /// Cuts the hole for drawing, by asking for a material that passes where the stencil does not
    /// hold the mask's value.
    /// </summary>
    private sealed class OutsideImage : Image
    {
        public override Material GetModifiedMaterial(Material baseMaterial)
        {
            // The depth is counted up to the root canvas, and (1 << depth) - 1 sets that many low
            // bits: depth 1 gives 1, depth 2 gives 3. NotEqual then draws outside the masks, and
            // Keep leaves the stencil as it was.
            var depth = MaskUtilities.GetStencilDepth(transform, MaskUtilities.FindRootSortOverrideCanvas(transform));
            var m = StencilMaterial.Add(baseMaterial, (1 << depth) - 1, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, (1 << depth) - 1, 0);
            // The new material is acquired before the old one is released, so a variant that stays
            // the same is held throughout. Without the release, each call would leave one more
            // reference behind.
            StencilMaterial.Remove(maskMaterial);
            maskMaterial = m;
            return m;
        }
    }

    [Fact]
    public void Subclassed_masks_and_images_can_cut_the_hole_by_filter_and_stencil_material()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var game = Canvas("game", 0);
        Button(game, "behind", Vector2.Zero, new Vector2(1080, 1920), log);
        var overlay = Canvas("overlay", 10);
        var holeRt = Rect(overlay, "hole", Vector2.Zero, new Vector2(200, 200));
        holeRt.gameObject.AddComponent<Image>();
        holeRt.gameObject.AddComponent<HoleFilter>();
        var dimRt = Rect(holeRt, "dim", Vector2.Zero, new Vector2(4000, 4000));
        var dim = dimRt.gameObject.AddComponent<OutsideImage>();
        // Taken before the first frame, so the count at the end shows just the variants that
        // laying out these objects added.
        int variantsBefore = StencilMaterial.LiveCount;
        host.RunFrame();

        Click(host, Screen(0, 0));
        Assert.Single(log);
        // The hole reaches from -100 to 100, so this point is on the dim image, which catches the
        // click and leaves the log at one entry.
        Click(host, Screen(300, 0));
        Assert.Single(log);
        // This test never sets inverted, so the flag has to follow from the NotEqual material that
        // OutsideImage supplies.
        Assert.True(UISystem.Current.Items.Single(i => i.graphic == dim).outside);
        host.RunFrames(3);
        Assert.Equal(variantsBefore + 1, StencilMaterial.LiveCount); // re-acquired every frame without piling up variants
    }
}
