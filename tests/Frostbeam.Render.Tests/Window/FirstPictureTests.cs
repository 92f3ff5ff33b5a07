/*
 * Loads the Splash scene into a reset runtime, has the host draw its first picture to a PNG and
 * checks the colours read back through Shot. No frame is run between loading and drawing, so the
 * picture must come out right without one.
 */
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Window;

/// <summary>The window's very first picture is the splash, not black.</summary>
[Collection("engine")]
public sealed class FirstPictureTests
{
    private readonly RenderWindowFixture _window;

    public FirstPictureTests(RenderWindowFixture window) => _window = window;

    [Fact]
    public void The_first_picture_shows_the_splash_before_anything_else_is_ready()
    {
        var rt = EngineRuntime.Reset();
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("Splash");
        var host = _window.Host;
        host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        string path = _window.PathOf("first-picture");
        host.DrawFirstPicture(rt, path);
        var shot = Shot.Load(path);

        // The splash's deep blue fills the window; its pale glow band sits above the middle.
        var corner = shot.At(10, 10);
        // Shot counts y from the bottom, so a third of the height lies below the middle and clear
        // of the glow band.
        var centre = shot.At(RenderWindowFixture.Width / 2, RenderWindowFixture.Height / 3);
        bool SplashBlue(Rgb p) => Math.Abs(p.R - 14) < 8 && Math.Abs(p.G - 34) < 8 && Math.Abs(p.B - 56) < 8;
        Assert.True(SplashBlue(corner) && SplashBlue(centre), $"the splash background fills the window: {corner} {centre}");
        int glow = shot.Count(0, 0, RenderWindowFixture.Width, RenderWindowFixture.Height, p => p.B > 230 && p.G > 200 && p.R > 140);
        Assert.True(glow > 1000, $"the glow band is drawn: {glow} pixels");
        // The splash blue adds up to about 104, far above 20, so a single near-black pixel means a
        // spot was left undrawn.
        Assert.Equal(0, shot.Count(0, 0, RenderWindowFixture.Width, RenderWindowFixture.Height, p => p.R + p.G + p.B < 20));
    }
}
