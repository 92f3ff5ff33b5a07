/*
 * Changes components on user interface objects that have already been laid out, then checks clicks
 * and mask data in the following frames. The first test puts a full-screen image over a button and
 * reads from the click list whether the cover still catches the touch. The second adds and
 * destroys a mask and follows the mask index of a child image.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.UI.UiBuilder;

namespace Frostbeam.Engine.Tests.UI;

/// <summary>The layout pass keeps what it learnt of an object's components between frames; changes made in play still count.</summary>
[Trait("Category", "unit")]
public class LayoutChangeTests
{
    private static readonly Vector2 Size = new(300, 200);

    /// <summary>
    /// The expected text is the comma-joined list of clicks; an empty one means the cover swallowed
    /// the touch. Changes that destroy something run a frame of their own so the destruction is
    /// done before the test's own frame.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Image, Canvas>, string> ChangesInPlay => new()
    {
        // name, what changes on the covering image (or its canvas) after frames were laid out, who takes the click
        { "nothing", (_, _, _) => { }, "" },
        { "a group that lets touches through added", (_, img, _) => img.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false, "button" },
        { "the image destroyed", (host, img, _) => { EngineObject.Destroy(img); host.RunFrame(); }, "button" },
        { "the canvas's raycaster destroyed", (host, _, c) => { EngineObject.Destroy(c.GetComponent<GraphicRaycaster>()); host.RunFrame(); }, "button" },
        { "a button added to the image", (_, img, _) => img.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicked.Add("cover")), "cover" },
        { "a second, see-through image added", (_, img, _) => img.gameObject.AddComponent<Image>().raycastTarget = false, "" },
    };

    /// <summary>
    /// The static lambdas in the case table and the test body meet in this list. It is kept per
    /// thread so tests running in parallel do not mix, and it is created on first use because an
    /// initialiser would run for one thread only.
    /// </summary>
    [ThreadStatic] private static List<string>? s_clicked;
    private static List<string> Clicked => s_clicked ??= new();

    [Theory]
    [MemberData(nameof(ChangesInPlay))]
    public void A_component_change_in_play_reaches_the_next_pass(string name, Action<HeadlessHost, Image, Canvas> change, string clicked)
    {
        using var host = new HeadlessHost();
        // The list outlives a single case on its thread, so it has to be emptied first.
        Clicked.Clear();
        var bottom = Canvas("bottom", 0);
        Button(bottom, "button", Vector2.Zero, Size, Clicked);
        var top = Canvas("top", 1);
        var cover = Image(top, "cover", Vector2.Zero, new Vector2(1080, 1920));
        // These frames must come before the change: they let the layout pass see the old set of
        // components.
        host.RunFrames(3);

        change(host, cover, top);
        host.RunFrame();
        Click(host, Screen(0, 0));
        // Comparing the joined text also catches a click delivered twice or to both buttons.
        Assert.True(string.Join(",", Clicked) == clicked, $"{name}: clicked [{string.Join(",", Clicked)}], expected [{clicked}]");
    }

    [Fact]
    public void A_mask_added_in_play_clips_and_a_mask_removed_stops_clipping()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas("c");
        var panel = Image(canvas, "panel", Vector2.Zero, new Vector2(200, 200));
        var inner = Image(panel, "inner", Vector2.Zero, new Vector2(600, 600));
        host.RunFrames(2);
        var ui = UISystem.For(host.Runtime);
        // Looks the item up anew on each call so it shows the latest pass. The value is an index
        // into ui.Masks, or -1 for no mask, and Single throws unless exactly one item belongs to
        // the image.
        int MaskOfInner() => ui.Items.Single(i => ReferenceEquals(i.graphic, inner)).mask;
        Assert.Equal(-1, MaskOfInner());

        var mask = panel.gameObject.AddComponent<Mask>();
        host.RunFrame();
        Assert.Equal(0, MaskOfInner());
        Assert.Same(mask, ui.Masks[0].mask);

        EngineObject.Destroy(mask);
        // Gives the destruction and the layout pass that follows it time to run before the mask
        // list is checked.
        host.RunFrames(2);
        Assert.Equal(-1, MaskOfInner());
        Assert.Empty(ui.Masks);
    }
}
