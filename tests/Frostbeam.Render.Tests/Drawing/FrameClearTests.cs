using System.Numerics;
using Frostbeam.Engine.Raylib.Scene3D;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>
/// Each frame starts from a clean depth buffer and a sky over every pixel: under a solid sky only depth is
/// cleared (the sky paints the colour), under a see-through one the colour is cleared too.
/// </summary>
[Collection("engine")]
public sealed class FrameClearTests
{
    private readonly RenderWindowFixture _window;
    public FrameClearTests(RenderWindowFixture window) => _window = window;

    private static bool Red(Rgb p) => p.R > 150 && p.G < 80 && p.B < 80;
    private static bool Green(Rgb p) => p.G > 150 && p.R < 80 && p.B < 80;

    [Fact]
    public void The_depth_only_clear_is_available_here()
    {
        _ = _window.Host;
        Assert.True(DepthClear.Available, "the native library should export its GL clear entry point on this platform");
    }

    public static TheoryData<string, float> Skies => new()
    {
        { "solid", 1f },
        { "see-through", 0.5f },
    };

    /// <summary>
    /// A big red block in front of a small green one; the next frame the red one is gone. The green one must
    /// show where the red one stood (its depth is gone too), and beside it the sky must be back, not red.
    /// </summary>
    [Theory]
    [MemberData(nameof(Skies))]
    public void What_was_in_front_last_frame_neither_hides_nor_shows_in_this_one(string sky, float alpha)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        SkySettings.current.skyTop = new Engine.Core.Color(0.05f, 0.08f, 0.2f, alpha);
        SkySettings.current.skyBottom = new Engine.Core.Color(0.1f, 0.15f, 0.3f, alpha);
        var near = Build.Mesh("near", PrimitiveType.Cube, new Vector3(0f, 0f, -4f), "Unlit", new Engine.Core.Color(0.95f, 0.1f, 0.1f), scale: 2.5f);
        Build.Mesh("far", PrimitiveType.Cube, new Vector3(0f, 0f, 4f), "Unlit", new Engine.Core.Color(0.1f, 0.95f, 0.1f));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var beside = cam.WorldToScreenPoint(new Vector3(0.9f, 0f, -4f));

        var both = _window.Render(rt, $"clear-{sky}-both", frames: 1);
        Assert.True(Red(both.Mean(centre, 2)), $"{sky}: the near block should hide the far one: {both.Mean(centre, 2)}");
        Assert.True(Red(both.Mean(beside, 2)), $"{sky}: the near block should cover the probe beside the far one: {both.Mean(beside, 2)}");

        var after = _window.Render(rt, $"clear-{sky}-after", frames: 1, beforeFrame: _ => near.gameObject.SetActive(false));
        Assert.True(Green(after.Mean(centre, 2)), $"{sky}: the far block should show once the near one is gone: {after.Mean(centre, 2)}");
        var open = after.Mean(beside, 2);
        Assert.False(open.R > open.B, $"{sky}: the sky should be back where the near block stood, not its red: {open}");
        SkySettings.current.Reset();
    }
}
