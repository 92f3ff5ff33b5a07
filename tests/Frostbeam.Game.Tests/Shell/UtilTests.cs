/*
 * Pins the exact results of Util's helpers for number text, rounding, rotation, time stamps,
 * camera bounds and clip lengths, and of the components that sort layers or run timers. UtilTests
 * calls pure functions and needs no world. UtilClockTests hosts a world on a clock with a chosen
 * start and zone, and UtilSceneTests starts a HeadlessHost in each test before it creates any
 * object. The layer components act on the first frame after they are added, so those tests set the
 * fields first, then run a frame and read the sorting values.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class UtilTests
{
    /// <summary>
    /// Abbreviation starts at 10000, not at 1000, and keeps one truncated decimal, so 999999 stays
    /// 999.9K instead of turning into 1000.0K. Millions are the largest unit, which gives
    /// int.MaxValue four digits before the point, and -25000 is written out in full.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-25000, "-25000")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10.0K")]
    [InlineData(12345, "12.3K")]
    [InlineData(12399, "12.3K")]      // truncated, not rounded
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(1234567, "1.2M")]
    [InlineData(int.MaxValue, "2147.4M")]
    public void FormatValue_abbreviates_thousands_and_millions(int value, string expected)
    {
        Assert.Equal(expected, Util.formatValue(value));
        // The text overload must agree with the integer one; the invariant culture keeps the minus
        // sign the same on every machine.
        Assert.Equal(expected, Util.formatValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Text that int cannot hold counts as no integer: 99999999999 is all digits but overflows.
    /// Null gives the empty string too, with no exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    [InlineData(null)]
    public void FormatValue_of_text_that_is_not_an_integer_is_empty(string? text) => Assert.Equal("", Util.formatValue(text));

    /// <summary>
    /// Negative values differ from ordinary rounding: -1.2 + 0.5 is -0.7, which truncates to 0 and
    /// not -1, and -2.7 + 0.5 is -2.2, which gives -2.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 0)]
    [InlineData(-0.4f, 0)]
    [InlineData(-2.7f, -2)]
    [InlineData(1.5f, 2)]
    [InlineData(2.49f, 2)]
    public void RoundToInt_adds_a_half_and_truncates_toward_zero(float v, int expected) => Assert.Equal(expected, Util.RoundToInt(v));

    /// <summary>
    /// Unlike formatValue this rounds, so 1.235 goes up to 1.24. Comparing to four places absorbs
    /// the float error.
    /// </summary>
    [Theory]
    [InlineData(1.234f, 1.23f)]
    [InlineData(1.235f, 1.24f)]
    [InlineData(2f, 2f)]
    public void Keep2Point_keeps_two_decimals(float v, float expected) => Assert.Equal(expected, Util.keep2Point(v), 4);

    /// <summary>
    /// In the last row (1, 1) has length 1.41421 and already points at 45 degrees, so a further 45
    /// puts it on the positive y axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(1f, 0f, -90f, 0f, -1f)]
    [InlineData(0f, 2f, 180f, 0f, -2f)]
    [InlineData(1f, 1f, 45f, 0f, 1.41421f)]
    public void RotateVector_turns_counter_clockwise_and_drops_z(float x, float y, float angle, float ex, float ey)
    {
        // The input z of 5 tells a dropped z from one that is merely passed through.
        var r = Util.rotateVector(new Vector3(x, y, 5f), angle);
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
        Assert.Equal(0f, r.Z);
    }
}

/// <summary>Time stamps read the world's clock.</summary>
public class UtilClockTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(8)]     // east of UTC: the local day starts earlier
    [InlineData(-5)]    // west of UTC
    public void Time_stamps_count_from_1970_in_utc_and_in_local_wall_clock_time(int zoneHours)
    {
        // The late hour makes the zone matter for the date: at +8 it is already 04:30:15 on the
        // next day. The 250 milliseconds show which stamps keep the fraction.
        var utc = new DateTimeOffset(2024, 3, 10, 20, 30, 15, 250, TimeSpan.Zero);
        var clock = TestClock.New(utc, TimeSpan.FromHours(zoneHours));
        using var host = TestClock.Host(clock);
        long u = utc.ToUnixTimeSeconds();
        // A local stamp is the wall clock counted as if it were UTC, so it differs from the true
        // Unix time by the zone offset.
        long local = u + zoneHours * 3600L;
        Assert.Equal(u, Util.GetCurrentTimeUtc());
        Assert.Equal(local, Util.GetCurrentTime());
        Assert.Equal(local * 1000 + 250, Util.GetCurrentTimeInMills());
        Assert.Equal(local + 0.25, Util.GetCurrentTimeInDouble(), 6);
        // Integer division by the 86400 seconds of a day gives whole local days, so the +8 row
        // comes out one higher than the other two.
        Assert.Equal((int)(local / 86400), Util.GetCurrentTimeInDays());
        Assert.Equal(utc.ToOffset(TimeSpan.FromHours(zoneHours)).DateTime, Util.LocalNow());

        host.RunFrames(90); // a second and a half of frames: the stamps follow the world's clock
        // The clock moves from 15.25 to 16.75 seconds: the whole-second stamp rises by 1 and the
        // millisecond part goes from 250 to 1750.
        Assert.Equal(local + 1, Util.GetCurrentTime());
        Assert.Equal(local * 1000 + 1750, Util.GetCurrentTimeInMills());
    }
}

[Trait("Category", "unit")]
public class UtilSceneTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]    // counter-clockwise turn: positive
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, -90f)]   // clockwise: negative
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, -180f)] // straight back: cross z is 0, so negative
    public void RotateObj_adds_the_signed_angle_to_the_local_z_rotation(float fx, float fy, float fz, float tx, float ty, float tz, float delta)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("arrow");
        // Starting at 10 degrees tells adding from overwriting: the three rows end at 100, -80 and
        // -170.
        go.transform.localEulerAngles = new Vector3(0, 0, 10);
        Util.rotateObj(go, new Vector3(fx, fy, fz), new Vector3(tx, ty, tz));
        // The remainder keeps the sign of its left side, so adding 360 and taking it again folds
        // both angles into 0 to 360. For instance -80 becomes 280, whichever form the transform
        // reports.
        float expected = ((10f + delta) % 360f + 360f) % 360f;
        float got = (go.transform.localEulerAngles.Z % 360f + 360f) % 360f;
        Assert.Equal(expected, got, 2);
    }

    [Fact]
    public void GetCameraRect_is_the_visible_plane_of_play_widened_by_the_offsets()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        // The camera stands 10 units in front of the plane z = 0, and that distance sets the size
        // of the visible area.
        cam.transform.position = new Vector3(2, 1, -10);
        cam.AddComponent<Camera>().fieldOfView = 60f;
        var r = Util.getCameraRect(1f, 0.5f);
        // Half of the 60 degree field of view is pi / 6, so halfH is 10 * 0.5774 = 5.774, and the
        // 540 by 960 portrait view makes halfW 3.248. The left edge is then 2 - 3.248 - 1 =
        // -2.248.
        float halfH = 10f * MathF.Tan(MathF.PI / 6f), halfW = halfH * 540f / 960f;
        Assert.Equal(2f - halfW - 1f, r.xMin, 3);
        Assert.Equal(2f + halfW + 1f, r.xMax, 3);
        Assert.Equal(1f - halfH - 0.5f, r.yMin, 3);
        Assert.Equal(1f + halfH + 0.5f, r.yMax, 3);
        // The call also stores its result in Util.rect, so later readers see the area of the
        // latest call.
        Assert.Equal(r, Util.rect);
    }

    [Fact]
    public void GetClipLength_reads_the_first_clip_of_that_name()
    {
        using var host = new HeadlessHost();
        var animator = new GameObject("enemy").AddComponent<Animator>();
        Assert.Equal(0f, Util.GetClipLength(animator, "jump"));        // no controller
        animator.runtimeAnimatorController = new AnimatorController
        {
            animationClips = new[]
            {
                new AnimationClip { name = "idle", length = 2f },
                new AnimationClip { name = "jump", length = 0.8f },
                new AnimationClip { name = "jump", length = 5f },
            },
        };
        // Two clips are called jump, and the earlier in the array wins over the one of 5 seconds.
        // A missing name, controller or animator gives 0 instead of an exception.
        Assert.Equal(0.8f, Util.GetClipLength(animator, "jump"));
        Assert.Equal(0f, Util.GetClipLength(animator, ""));
        Assert.Equal(0f, Util.GetClipLength(animator, "fall"));
        Assert.Equal(0f, Util.GetClipLength(null, "jump"));
    }

    [Fact]
    public void SetImageAlpha_keeps_the_colour()
    {
        using var host = new HeadlessHost();
        var img = new GameObject("img").AddComponent<Image>();
        img.color = new Engine.Core.Color(0.2f, 0.4f, 0.6f, 1f);
        Util.setImageAlpha(img, 0.3f);
        Assert.Equal(new Engine.Core.Color(0.2f, 0.4f, 0.6f, 0.3f), img.color);
        // A null image is accepted; the check here is only that nothing is thrown.
        Util.setImageAlpha(null, 0.5f);
    }

    /// <summary>
    /// Makes the canvas whose order and layer name the sorting components take as their base. It
    /// creates objects, so the calling test must have its host running.
    /// </summary>
    private static Canvas BaseCanvas(int order, string layer)
    {
        var go = new GameObject("dialog");
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        c.sortingLayerName = layer;
        return c;
    }

    [Fact]
    public void CanvasLayer_gains_a_canvas_and_raycaster_and_sorts_above_its_base_on_the_first_frame()
    {
        using var host = new HeadlessHost();
        var baseCanvas = BaseCanvas(7, "UI");
        var child = new GameObject("effect");
        child.transform.SetParent(baseCanvas.transform, false);
        var layer = child.AddComponent<CanvasLayerWithCanvas>();
        layer.baseCanvas = baseCanvas;
        layer.order = 3;
        // Adding the component changes nothing yet, which leaves room to assign baseCanvas and
        // order before the first frame uses them.
        Assert.Null(child.GetComponent<Canvas>());

        host.RunFrame();
        var canvas = child.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.NotNull(child.GetComponent<GraphicRaycaster>());
        Assert.True(canvas!.overrideSorting);
        // The order is an offset on the base: 7 + 3 = 10.
        Assert.Equal(10, canvas.sortingOrder);
        Assert.Equal("UI", canvas.sortingLayerName);

        baseCanvas.sortingOrder = 20;                 // read once: later changes wait for updateLayer
        host.RunFrame();
        Assert.Equal(10, canvas.sortingOrder);
        layer.updateLayer();
        // The new base counts now, 20 + 3 = 23, and the checks below show that the second pass
        // reuses the canvas and raycaster.
        Assert.Equal(23, canvas.sortingOrder);
        Assert.Single(child.GetComponents<Canvas>());
        Assert.Single(child.GetComponents<GraphicRaycaster>());
    }

    [Fact]
    public void CanvasLayer_keeps_an_existing_canvas_and_waits_when_not_updating_on_start()
    {
        using var host = new HeadlessHost();
        var baseCanvas = BaseCanvas(4, "Top");
        var own = new GameObject("own");
        var existing = own.AddComponent<Canvas>();
        var layer = own.AddComponent<CanvasLayerWithCanvas>();
        layer.baseCanvas = baseCanvas;
        layer.updateLayerOnStart = false;
        host.RunFrame();
        Assert.Equal(0, existing.sortingOrder);
        layer.updateLayer();
        // The order was left at its default of 1, so 4 + 1 = 5.
        Assert.Equal(5, existing.sortingOrder);
        Assert.Equal("Top", existing.sortingLayerName);
        // The raycaster comes only with a canvas that the component adds itself; an object that
        // brought its own canvas gets none.
        Assert.Null(own.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void Particle_and_sprite_layers_sort_their_renderer_and_ignore_objects_without_one()
    {
        using var host = new HeadlessHost();
        var baseCanvas = BaseCanvas(2, "UI");
        var fx = new GameObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        var pl = fx.AddComponent<ParticalLayerWithCanvas>();
        pl.baseCanvas = baseCanvas;
        var pic = new GameObject("pic");
        var sr = pic.AddComponent<SpriteRenderer>();
        var sl = pic.AddComponent<SpriteLayerWithCanvas>();
        sl.baseCanvas = baseCanvas;
        sl.order = 5;
        // This object has neither a particle system nor a sprite renderer, and the frame has to
        // pass without an exception all the same.
        var bare = new GameObject("bare");
        bare.AddComponent<ParticalLayerWithCanvas>().baseCanvas = baseCanvas;
        bare.AddComponent<SpriteLayerWithCanvas>().baseCanvas = baseCanvas;
        host.RunFrame();
        // The particle layer keeps the default order, 2 + 1 = 3, while the sprite layer was given
        // 5, so 2 + 5 = 7.
        Assert.Equal((3, "UI"), (ps.sortingOrder, ps.sortingLayerName));
        Assert.Equal((7, "UI"), (sr.sortingOrder, sr.sortingLayerName));
    }

    [Fact]
    public void AttachTimer_runs_on_its_clock_and_dies_with_its_behaviour()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("a").AddComponent<UIAdapter>();
        var doomed = new GameObject("b").AddComponent<UIAdapter>();
        int done = 0, doomedDone = 0;
        float lastUpdate = -1f;
        owner.AttachTimer(0.5f, () => done++, t => lastUpdate = t, useRealTime: true);
        // Without useRealTime this timer follows scaled time, so it makes no progress while
        // timeScale is 0 and cannot fire before its owner is destroyed.
        doomed.AttachTimer(0.5f, () => doomedDone++);
        Time.timeScale = 0f;                          // real time keeps running
        host.RunFrames(10);
        EngineObject.Destroy(doomed);
        Time.timeScale = 1f;
        // Forty frames are about 0.67 seconds, longer than the 0.5 of either timer, so the zero
        // for doomedDone comes from the destroyed owner and not from too short a wait.
        host.RunFrames(40);
        Assert.Equal(1, done);
        Assert.True(lastUpdate > 0f);
        Assert.Equal(0, doomedDone);
        Assert.False(owner.isIphoneX());
        Assert.Equal((75f, 70f), (owner.getTopCut(), owner.getBottomCut()));
    }
}
