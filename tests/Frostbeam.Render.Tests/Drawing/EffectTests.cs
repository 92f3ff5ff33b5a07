/*
 * Checks the look of beams, banded lines, particles, trails and sprites by reading pixels from
 * rendered frames. The tests share one pattern: build a fresh world, set up a single effect,
 * render it through the shared window, then use the camera to turn world positions into sample
 * points. Colour limits are loose because glow and blending vary from pixel to pixel, so most
 * checks compare channels with each other or with a wide threshold.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class EffectTests
{
    private readonly RenderWindowFixture _window;
    public EffectTests(RenderWindowFixture window) => _window = window;

    /// <summary>
    /// Sets the point count from the array before handing over the points. Width, colour and
    /// material are left to the caller; the beam test sets no material and so covers the default
    /// look of a line.
    /// </summary>
    private static LineRenderer Line(string name, params Vector3[] points)
    {
        var lr = new GameObject(name).AddComponent<LineRenderer>();
        lr.positionCount = points.Length;
        lr.SetPositions(points);
        return lr;
    }

    [Fact]
    public void BeamWithABounceGlowsAlongBothRunsWithAWhiteCore()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var a = new Vector3(-3, -3, 0);
        var bounce = new Vector3(0, 2, 0);
        var b = new Vector3(3, -3, 0);
        var lr = Line("beam", a, bounce, b);
        lr.startWidth = lr.endWidth = 0.25f;
        lr.startColor = lr.endColor = new Engine.Core.Color(0.2f, 0.8f, 1f);
        var shot = _window.Render(rt, "beam");

        // Samples the middle of each straight run, (-1.5, -0.5) and (1.5, -0.5), away from the
        // ends and the corner where the runs meet.
        foreach (var mid in new[] { (a + bounce) / 2, (bounce + b) / 2 })
        {
            var core = shot.At(cam.WorldToScreenPoint(mid));
            Assert.True(core.R > 200 && core.G > 230 && core.B > 230, $"core should be near white at {mid}: {core}");
            // Beside the core, still inside the halo: tinted by the beam colour.
            var side = Vector3.Normalize(new Vector3(1, 0.6f, 0)) * 0.2f;
            // The offset is mirrored for the right-hand run, so both probes fall on the inner side
            // of the bend. It is 0.2 long but not square to the beam: its distance from the centre
            // line is about 0.09, inside the half width of 0.125.
            var halo = shot.At(cam.WorldToScreenPoint(mid + (mid.X < 0 ? side : new Vector3(-side.X, side.Y, 0))));
            Assert.True(halo.B > halo.R + 40 && halo.B > 90, $"halo should glow blue beside {mid}: {halo}");
            // Well away from the beam: background.
            var away = cam.WorldToScreenPoint(mid + new Vector3(0, -1.5f, 0));
            // Dropping 1.5 units straight down leaves the probe about 0.77 from the slanted line.
            // It is compared with the left edge of its own row because the sky changes with
            // height.
            Assert.True(Build.IsBackground(shot.Mean(away, 2), shot.At(3, (int)away.Y)), $"beam bleeds far from its line: {shot.Mean(away, 2)}");
        }
    }

    [Fact]
    public void LaserDoorDrawsScrollingBandsInItsColour()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var lr = Line("door", new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        lr.startWidth = lr.endWidth = 0.4f;
        lr.sharedMaterial = new Material("ScrollingBands") { color = new Engine.Core.Color(1f, 0.15f, 0.1f) };
        lr.sharedMaterial.SetTextureScale("_MainTex", new Vector2(4, 1));
        var shot = _window.Render(rt, "laser-door");

        // The minimum starts above any byte value, so the first sample replaces it.
        int min = 999, max = 0;
        for (int i = 0; i <= 40; i++)
        {
            // Takes 41 samples, 0.125 units apart, from x = -2.5 to 2.5. The height of 0.08 stays
            // within the line's half width of 0.2.
            var p = shot.At(cam.WorldToScreenPoint(new Vector3(-2.5f + 5f * i / 40, 0.08f, 0)));
            Assert.True(p.R >= p.B, $"door beam should be red, got {p}");
            min = Math.Min(min, p.R);
            max = Math.Max(max, p.R);
        }
        Assert.True(max > 150, $"the beam should be bright somewhere, max red {max}");
        // A plain red line would pass the brightness check; only this spread between lightest and
        // darkest sample proves that there are bands.
        Assert.True(max - min > 40, $"the beam should show bands, red ranges {min}..{max}");
    }

    [Fact]
    public void ParticleBurstIsVisibleAroundItsEmitter()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var go = new GameObject("sparks");
        go.transform.position = new Vector3(1, 1, 0);
        var ps = go.AddComponent<ParticleSystem>();
        // With no steady emission and no speed, the single burst is the only source of particles
        // and they stay where they appear. That makes the exact count of 120 and the fixed search
        // area below possible, and the seed keeps the layout the same from run to run.
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 120) };
        ps.shape = ParticleShape.Sphere;
        ps.radius = 1.5f;
        ps.startSpeed = 0f;
        ps.startSize = 0.35f;
        ps.startColor = new Engine.Core.Color(1f, 0.6f, 0.1f);
        ps.randomSeed = 7;
        var shot = _window.Render(rt, "particles", frames: 3);

        Assert.Equal(120, ps.particleCount);
        var c = cam.WorldToScreenPoint(go.transform.position);
        // Converts 1.9 world units to pixels. Particles appear up to 1.5 from the emitter and
        // reach about 0.18 further with half their size, so the square holds the burst with some
        // room.
        float r = (cam.WorldToScreenPoint(go.transform.position + new Vector3(1.9f, 0, 0)).X - c.X);
        static bool Orange(Rgb p) => p.R > 150 && p.G > 70 && p.B < 90 && p.R > p.G;
        int inside = shot.Count((int)(c.X - r), (int)(c.Y - r), (int)(c.X + r), (int)(c.Y + r), Orange);
        // Covers the full width of the picture, from the bottom up to 4 pixels below the square.
        int outside = shot.Count(0, 0, shot.Width, (int)(c.Y - r - 4), Orange);
        Assert.True(inside > 1500, $"too few particle pixels near the emitter: {inside}");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void TrailFollowsTheObjectsPath()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var go = new GameObject("comet");
        go.transform.position = new Vector3(-3, 0, 0);
        var tr = go.AddComponent<TrailRenderer>();
        tr.time = 10f;
        tr.startWidth = tr.endWidth = 0.3f;
        tr.startColor = tr.endColor = new Engine.Core.Color(0.3f, 1f, 0.4f, 1f);
        // The object moves 0.2 units before each frame, since a trail needs motion to gain points.
        // Thirty frames carry it from -3 to about 3, past all three probes in the loop below, and
        // the trail time of 10 keeps the oldest part from fading out meanwhile.
        var shot = _window.Render(rt, "trail", frames: 30, beforeFrame: i => go.transform.position = new Vector3(-3 + i * 0.2f, 0, 0));

        Assert.True(tr.positionCount > 20, $"trail recorded {tr.positionCount} points");
        foreach (float x in new[] { -2.5f, -0.5f, 1.5f })
        {
            var p = shot.Mean(cam.WorldToScreenPoint(new Vector3(x, 0, 0)), 1);
            Assert.True(p.G > 150 && p.G > p.R + 60, $"trail missing at x={x}: {p}");
        }
        var ahead = shot.Mean(cam.WorldToScreenPoint(new Vector3(4.5f, 0, 0)), 1);
        Assert.True(ahead.G < 80, $"nothing should be drawn ahead of the object: {ahead}");
    }

    public static TheoryData<bool> Flips => new() { false, true };

    [Theory]
    [MemberData(nameof(Flips))]
    public void SpriteKeepsItsLeftAndRightUnlessFlipped(bool flipX)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        // 200 × 100 pixels: red left half, blue right half (2 × 1 units).
        int w = 200, h = 100;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row. In the first row x = 99 is the last red pixel
                // and x = 100, at byte 400, the first blue one; green is left at zero.
                int i = (y * w + x) * 4;
                px[i] = (byte)(x < w / 2 ? 255 : 0); px[i + 2] = (byte)(x < w / 2 ? 0 : 255); px[i + 3] = 255;
            }
        var sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("halves", new Engine.Scenes.Texture2D("halves", w, h, null, px));
        sr.flipX = flipX;
        // Doubles the 2 × 1 unit sprite to 4 × 2, so the halves are centred at x = -1 and x = 1,
        // where the samples are taken.
        sr.transform.localScale = new Vector3(2, 2, 1);
        var shot = _window.Render(rt, flipX ? "sprite-flipped" : "sprite");

        var left = shot.Mean(cam.WorldToScreenPoint(new Vector3(-1f, 0, 0)));
        var right = shot.Mean(cam.WorldToScreenPoint(new Vector3(1f, 0, 0)));
        // Swaps the samples when flipped, so `l` is always the place where red is expected and one
        // pair of checks serves both cases.
        var (l, r) = flipX ? (right, left) : (left, right);
        Assert.True(l.R > 200 && l.B < 40, $"red half misplaced: {l}");
        Assert.True(r.B > 200 && r.R < 40, $"blue half misplaced: {r}");
    }
}
