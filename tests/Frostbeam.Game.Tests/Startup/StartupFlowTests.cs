/*
 * Runs start-up from the Splash scene to a level, with the game talking to services that each test
 * starts for itself. The services come first because the world needs their base URL; preferences
 * and settings are written next, and Splash is loaded last so that start-up finds them in place.
 * Frames are then stepped until the expected scene is active or 600 frames are used up. One test
 * serves a known configuration over marker levels, the other takes the services' own answers with
 * the game's own scenes.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>The whole start-up over the game's own splash and loading scenes and the stand-in services.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class StartupFlowTests
{
    [Fact]
    public void Splash_then_loading_then_the_level_the_served_order_names_and_no_cover_on_the_way()
    {
        string file = Path.Combine(Path.GetTempPath(), "frostbeam-remote-" + Guid.NewGuid().ToString("N") + ".json");
        const string served = "{\"levelOrder\": [5, 3, 1], \"isForceShiming\": 1}";
        File.WriteAllText(file, served);
        try
        {
            using var services = ServiceHost.Start(0, new ServiceOptions { RemoteConfigFile = file });
            using var world = new StartupWorld(services.BaseUrl);
            Prefs.SetInt("current_level", 4); // 4 mod 3 → the second entry
            // A returning adult: consent and real-name verification were given on an earlier start.
            Prefs.SetInt("privaceShowed", 1);
            Prefs.SetInt("cnauth", 1);
            Prefs.SetString("cnauth_birth", BirthCache.protect("19900301")!);
            var loaded = new List<string>();
            // Subscribed before Splash is loaded, since the exact list checked below has to begin
            // with it.
            SceneManager.sceneLoaded += (scene, _) => loaded.Add(scene.name);
            bool coverMoved = false;

            world.Load("Splash");
            Assert.True(world.RunPaced(() =>
            {
                // Accumulates over the checks, so a cover that animates briefly and stops again is
                // still caught; a missing manager counts as not animating.
                coverMoved |= EngineObject.FindObjectOfType<SceneAnimCoverManager>() is { isAnimating: true };
                return world.ActiveScene.StartsWith("level");
            }, 600));

            Assert.Equal(new[] { "Splash", "Loading", "level3" }, loaded);
            Assert.False(coverMoved);
            Assert.Equal(new[] { 5, 3, 1 }, RemoteConfig.Instance.levelOrder);
            // The cache has to hold the served text unchanged, spacing included, so a
            // configuration parsed and written out again would fail here.
            Assert.Equal(served, File.ReadAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE));
            Assert.Equal(Application.version, Prefs.GetString("version"));
            Assert.Contains("zrv 云端配置数据更新成功", world.Log.Errors);
            Assert.InRange(Time.realtimeSinceStartupAsDouble, 2.0, 6.5);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task A_first_run_with_the_stand_in_services_reaches_the_games_first_level_with_one_shell_object()
    {
        var secrets = ComplianceServerOptions.Generate();
        await using var services = await ServiceHost.StartAsync(0, new ServiceOptions { Compliance = secrets });
        using var world = new StartupWorld(services.BaseUrl, fixtureScenes: false);
        // A first run also passes the compliance screens, as a new adult player would.
        GameSettings.Current.ComplianceUrl = services.BaseUrl;
        // Key and IV must match the ones the services were started with. They are set after the
        // world is built because its constructor installs fresh settings.
        GameSettings.Current.ComplianceKey = secrets.Key;
        GameSettings.Current.ComplianceIv = secrets.Iv;
        GameObject? shellMadeInLoading = null;
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (scene.name == "Loading") shellMadeInLoading = BaseController.dontDestroyInstance;
        };

        world.Load("Splash");
        Assert.True(world.RunPaced(() =>
        {
            Compliance.CompliancePlayer.Step();
            return world.ActiveScene == "level1";
        }, 600), world.ActiveScene);
        // The condition is never true, so this simply runs two more frames before the level's
        // objects are looked up.
        world.RunUntil(() => false, 2);

        Assert.NotNull(EngineObject.FindObjectOfType<GameController>());
        Assert.True(shellMadeInLoading);
        Assert.Same(shellMadeInLoading, BaseController.dontDestroyInstance);
        // Inactive objects count too, so a duplicate that was merely switched off would fail.
        Assert.Single(EngineObject.FindObjectsOfType<DontDestroy>(includeInactive: true));
        Assert.True(File.Exists(PathHelper.CACHE_REMOTE_CONFIG_FILE));
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("zrv 数据加载"));
    }
}
