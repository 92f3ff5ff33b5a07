/*
 * Runs the splash scene offline at full and half speed, checking that its one-second wait and the
 * tracker's two-second start-up both follow game time, and that the tracker lives on after the
 * scene changes.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

[Trait("Category", "unit")]
public sealed class SplashTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_splash_starts_the_tracker_and_moves_on_to_loading_after_one_second_of_game_time(float timeScale)
    {
        using var world = new StartupWorld(null);
        Application.internetReachability = NetworkReachability.NotReachable;
        world.Load("Splash");
        Time.timeScale = timeScale;
        Assert.NotNull(GameObject.Find(nameof(SelvarindTracking))); // made by the splash
        var tracker = SelvarindTracking.Instance;
        Assert.False(tracker.inited); // its start-up runs two seconds of game time later

        Assert.True(world.RunUntil(() => world.ActiveScene != "Splash", 300));
        Assert.Equal("Loading", world.ActiveScene);
        Assert.InRange(Time.timeAsDouble, 1.0, 1.0 + 2 * HeadlessHost.FrameTime);
        // At a scale of 0.5, one second of game time takes two real seconds, so both ends of the
        // range are divided by the scale.
        Assert.InRange(Time.realtimeSinceStartupAsDouble, 1.0 / timeScale, (1.0 + 2 * HeadlessHost.FrameTime) / timeScale);

        Assert.True(world.RunUntil(() => tracker.inited, 300));
        Assert.InRange(Time.timeAsDouble, 2.0, 2.0 + 2 * HeadlessHost.FrameTime);
    }
}
