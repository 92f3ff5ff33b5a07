/*
 * Renders the sky, a partly frosted body and a shaken view, and judges each by reading pixels. The
 * sky and the shake are driven through shared current objects rather than through the scene, so
 * the tests that change them also put them back at the end. Frost is a material setting and needs
 * no such step. Expected colours are given as relations between channels, and the smoothness of
 * the aurora as the largest step between neighbouring rows.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>The themed sky (gradient and aurora with soft edges), frost on a freezing body, and the view's jolt.</summary>
[Collection("engine")]
public sealed class SkyAndFrostTests
{
    private readonly RenderWindowFixture _window;
    public SkyAndFrostTests(RenderWindowFixture window) => _window = window;

    private static SkySettings Night()
    {
        // This is the shared settings object, changed in place rather than copied, so the test
        // using it finishes with a reset.
        var sky = SkySettings.current;
        sky.skyTop = new Engine.Core.Color(0.02f, 0.04f, 0.12f);
        sky.skyBottom = new Engine.Core.Color(0.13f, 0.22f, 0.42f);
        sky.aurora = 1f;
        return sky;
    }

    [Fact]
    public void The_night_sky_runs_dark_to_light_and_its_aurora_bands_have_soft_edges()
    {
        var (rt, _) = RenderWindowFixture.NewWorld();
        Night();
        var shot = _window.Render(rt, "sky-night", frames: 3);
        int h = RenderWindowFixture.Height;

        // Screen y counts up from the bottom, so y = 20 is close to the lower edge, where the
        // lighter colour belongs.
        var bottom = shot.Mean(new Vector3(270, 20, 0), 3);
        Assert.True(bottom.Sum > 140 && bottom.B > bottom.R + 40, $"the horizon should be a lighter blue: {bottom}");
        // Up the screen the aurora lights bands over the dark sky; a band fades in and out without a seam.
        foreach (int x in new[] { 60, 270, 480 })
        {
            // A spot 40 pixels below the middle stands for the plain sky; the rows scanned below
            // all lie above the middle.
            int plain = shot.At(x, h / 2 - 40).Sum;
            // Going down from the top row, lift keeps the greatest brightness above the plain sky
            // and maxStep the greatest change between adjacent rows. The -1 marks that there is no
            // previous row yet, as a real sum is never negative. Row sums of 200, 210 and 240 give
            // a maxStep of 30, which would fail as a hard edge.
            int lift = 0, prevSum = -1, maxStep = 0;
            for (int y = h - 1; y > h / 2; y--)
            {
                var p = shot.At(x, y);
                lift = Math.Max(lift, p.Sum - plain);
                if (prevSum >= 0) maxStep = Math.Max(maxStep, Math.Abs(p.Sum - prevSum));
                prevSum = p.Sum;
            }
            Assert.True(lift > 60, $"no aurora band in column {x}: brightest lift {lift} over the plain sky");
            Assert.True(maxStep < 24, $"a hard edge in column {x}: a step of {maxStep} between rows");
        }
        SkySettings.current.Reset();
    }

    [Fact]
    public void Frost_turns_the_frozen_part_of_a_red_body_pale_blue_and_leaves_the_rest()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var body = Build.Mesh("body", PrimitiveType.Cube, Vector3.Zero, "Lit", new Engine.Core.Color(0.8f, 0.2f, 0.15f));
        body.transform.localScale = new Vector3(2f, 4f, 1f);
        var m = body.material;
        m.SetFloat("_Frost", 0.45f);
        // The body is 4 high and centred on the origin, so it starts at y = -2. A level 0.45 of
        // the way up is y = -0.2, between the two samples at -1.5 and 1.6.
        m.SetVector("_FrostBand", new Vector2(-2f, 4f));
        var shot = _window.Render(rt, "frost-half");

        var low = shot.Mean(cam.WorldToScreenPoint(new Vector3(0f, -1.5f, -0.5f)), 3);
        var high = shot.Mean(cam.WorldToScreenPoint(new Vector3(0f, 1.6f, -0.5f)), 3);
        Assert.True(low.B > low.R && low.Sum > 400, $"the foot should be frosted pale blue: {low}");
        Assert.True(high.R > high.B + 60, $"the top should still be red: {high}");
    }

    [Fact]
    public void A_jolt_moves_the_picture_but_never_the_camera()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        Build.Mesh("post", PrimitiveType.Cube, Vector3.Zero, "Unlit", new Engine.Core.Color(1f, 1f, 1f));
        var still = _window.Render(rt, "jolt-still");
        // The kick is stamped with the engine's current time and only one frame follows, so the
        // picture is taken while the jolt is still fresh.
        CameraShake.current.Kick(0.3f, rt.Time.realtimeSinceStartup);
        var shaken = _window.Render(rt, "jolt-shaken", frames: 1);
        Assert.Equal(new Vector3(0, 0, -10), cam.transform.position);

        // Finds the leftmost bright pixel on the middle row, which is the white post's left side,
        // or -1 if the row has none.
        int Edge(Shot s)
        {
            int y = RenderWindowFixture.Height / 2;
            for (int x = 0; x < RenderWindowFixture.Width; x++) if (s.At(x, y).Sum > 600) return x;
            return -1;
        }
        Assert.NotEqual(Edge(still), Edge(shaken));
        CameraShake.current.Stop();
    }
}
