/*
 * Freezes a cube, releases it, and counts pale-blue pixels on each side of the ring above it. The
 * ring is looked up only after a first frame has run, and its centre and extent are projected to
 * pixels once. The same two boxes then measure both later pictures, so the counts can be compared
 * directly. The thaw is measured from the half-frozen state that the freeze leaves behind, so the
 * calls must stay in this order.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>The ring over a freezing object, drawn: it lights clockwise from the top and empties again on the thaw.</summary>
[Collection("engine")]
public sealed class FrostRingDrawingTests
{
    private readonly RenderWindowFixture _window;
    public FrostRingDrawingTests(RenderWindowFixture window) => _window = window;

    private static bool Lit(Rgb p) => p.B > 200 && p.G > 170 && p.R < 170;

    [Fact]
    public void The_ring_lights_its_right_side_first_and_goes_dark_again_as_the_beam_leaves()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var body = Build.Mesh("body", PrimitiveType.Cube, Vector3.Zero, "Lit", new Engine.Core.Color(0.8f, 0.2f, 0.15f));
        body.transform.localScale = new Vector3(1f, 2f, 1f);
        var icable = body.gameObject.AddComponent<Icable>();
        _window.Render(rt, "frost-ring-before", frames: 1);
        var feedback = body.GetComponent<FrostFeedback>()!;
        Assert.NotNull(feedback.ring);

        var c = cam.WorldToScreenPoint(feedback.ring!.transform.position);
        // Half the box's side in pixels, found by projecting a point 1.4 radii right of the
        // centre, so the whole ring fits with a margin.
        int r = (int)MathF.Ceiling(MathF.Abs(cam.WorldToScreenPoint(feedback.ring.transform.position + new Vector3(FrostRing.RADIUS * 1.4f, 0f, 0f)).X - c.X));
        int cx = (int)c.X, cy = (int)c.Y;
        int Right(Shot s) => s.Count(cx, cy - r, cx + r, cy + r, Lit);
        int Left(Shot s) => s.Count(cx - r, cy - r, cx, cy + r, Lit);

        icable.startFrozen();
        var freezing = _window.Render(rt, "frost-ring-freezing", frames: 30); // half a second of a one-second freeze
        icable.stopFrozen();
        var thawing = _window.Render(rt, "frost-ring-thawing", frames: 4);

        Assert.True(Right(freezing) > 40, $"half frozen, the right half of the ring should be lit: {Right(freezing)} px");
        Assert.True(Left(freezing) < Right(freezing) / 4, $"and the left half still dark: {Left(freezing)} px");
        // Four frames into the thaw the count must have dropped below three quarters without
        // reaching zero: from 100 lit pixels, 1 to 74 pass.
        Assert.True(Right(thawing) < Right(freezing) * 3 / 4, $"thawing, the ring should empty: {Right(thawing)} of {Right(freezing)} px");
        Assert.True(Right(thawing) > 0, "the thaw takes a moment; the ring is not yet empty");
    }
}
