using Frostbeam.Engine;
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

[Collection("engine")]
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
        Assert.True(SelvarindTracking.Instance.inited);

        Assert.True(world.RunUntil(() => world.ActiveScene != "Splash", 300));
        Assert.Equal("Loading", world.ActiveScene);
        Assert.InRange(Time.timeAsDouble, 1.0, 1.0 + 2 * HeadlessHost.FrameTime);
        Assert.InRange(Time.realtimeSinceStartupAsDouble, 1.0 / timeScale, (1.0 + 2 * HeadlessHost.FrameTime) / timeScale);
    }
}
