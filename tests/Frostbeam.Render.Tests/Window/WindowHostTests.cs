/*
 * Tests the host's own loop and its window size. Run is checked for both ways of ending, the frame
 * limit and a quit request from game code, and Frame for following a new size. The tests share one
 * window through the fixture, so a test that changes its size must put it back.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Window;

[Collection("engine")]
public sealed class WindowHostTests
{
    private readonly RenderWindowFixture _window;
    public WindowHostTests(RenderWindowFixture window) => _window = window;

    [Fact]
    public void RunStopsAfterTheFramesAndSavesTheLastOne()
    {
        var host = _window.Host;
        var (rt, _) = RenderWindowFixture.NewWorld(new Engine.Core.Color(0.6f, 0.2f, 0.1f));
        var path = _window.PathOf("run-last-frame");
        // A picture left from an earlier run would let the test pass without a new one being
        // saved.
        if (File.Exists(path)) File.Delete(path);
        int frames = host.Run(rt, maxFrames: 4, screenshotPath: path);
        Assert.Equal(4, frames);
        Assert.Equal(4, rt.FrameCount);
        var shot = Shot.Load(path);
        Assert.Equal((Screen.width, Screen.height), (shot.Width, shot.Height));
        var mid = shot.At(shot.Width / 2, shot.Height / 2);
        // The background is about (153, 51, 26), so red leads by far more than 40 and small
        // rounding differences do not matter.
        Assert.True(mid.R > mid.G + 40 && mid.R > mid.B + 40, $"the capture should show the camera's background: {mid}");
    }

    [Fact]
    public void RunEndsWhenTheGameAsksToQuit()
    {
        var host = _window.Host;
        var (rt, _) = RenderWindowFixture.NewWorld();
        var go = new GameObject("quitter");
        go.AddComponent<QuitAfter>().frames = 3;
        int frames = host.Run(rt, maxFrames: 100);
        // The frame in which the game asks to quit is finished and counted. The limit of 100 only
        // ends the loop if the request is ignored.
        Assert.Equal(3, frames);
    }

    [Theory]
    [InlineData(400, 700)]
    [InlineData(720, 480)]
    public void ResizingUpdatesTheScreenAndTheProjection(int w, int h)
    {
        var host = _window.Host;
        try
        {
            host.SetSize(w, h);
            var (rt, cam) = RenderWindowFixture.NewWorld();
            Build.Mesh("marker", PrimitiveType.Cube, new Vector3(2, 1, 0), "Unlit", Engine.Core.Color.yellow, 0.6f);
            var path = _window.PathOf($"resized-{w}x{h}");
            // One frame runs at the new size before the one that is saved.
            host.Frame(rt, 1f / 60f);
            host.Frame(rt, 1f / 60f, path);
            Assert.Equal((w, h), (Screen.width, Screen.height));
            var shot = Shot.Load(path);
            Assert.Equal((w, h), (shot.Width, shot.Height));
            // The engine's projection uses the new size and agrees with the picture.
            var p = shot.Mean(cam.WorldToScreenPoint(new Vector3(2, 1, 0)), 2);
            Assert.True(p.R > 200 && p.G > 200 && p.B < 40, $"marker not where the camera says: {p}");
        }
        finally
        {
            // Other tests use fixed pixel positions for the fixture's size, so it is restored even
            // when an assertion fails.
            host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        }
    }

    private sealed class QuitAfter : Behaviour
    {
        public int frames;
        private int _seen;
        protected override void Update()
        {
            // The count goes up before the comparison, so frames = 3 quits in the third Update.
            if (++_seen >= frames) Application.Quit();
        }
    }
}
