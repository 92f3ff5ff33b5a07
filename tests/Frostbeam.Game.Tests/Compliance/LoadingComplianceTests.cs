/*
 * Drives the loading scene from consent through the identity check to the first level, against a
 * local service host. Each test builds a Run, which starts the services, points the world's
 * settings at them, loads the scene and sets the clock. The test then calls the flow's handlers as
 * a player's taps would and steps frames through Until. Run.Levels collects the level scenes
 * loaded meanwhile, so it shows whether and how often the game got past the checks.
 */
using Frostbeam.Game.Tests.Startup;
using Xunit;

namespace Frostbeam.Game.Tests.Compliance;

/// <summary>The game's loading scene with the real compliance flow, fed by the stand-in services.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class LoadingComplianceTests
{
    private const string Served = "{\"levelOrder\": [5, 3, 1], \"isForceShiming\": 1}";

    private sealed class Run : IDisposable
    {
        private readonly string _file = Path.Combine(Path.GetTempPath(), "frostbeam-remote-" + Guid.NewGuid().ToString("N") + ".json");
        public readonly ServiceHost Services;
        public readonly StartupWorld World;
        public readonly List<string> Levels = new();
        private readonly Action<Scene, LoadSceneMode> _onLoaded;

        /// <summary>
        /// The order matters: the services come first because the world needs their address, and
        /// the settings and the scene listener are in place before the scene loads. Server and
        /// client get the same generated secrets, without which neither could read the other's
        /// messages.
        /// </summary>
        public Run(DateTime now)
        {
            File.WriteAllText(_file, Served);
            var secrets = ComplianceServerOptions.Generate();
            Services = ServiceHost.Start(0, new ServiceOptions { RemoteConfigFile = _file, Compliance = secrets });
            World = new StartupWorld(Services.BaseUrl);
            var s = GameSettings.Current;
            s.ComplianceUrl = Services.BaseUrl;
            s.ComplianceKey = secrets.Key;
            s.ComplianceIv = secrets.Iv;
            _onLoaded = (scene, _) => { if (scene.name.StartsWith("level", StringComparison.Ordinal)) Levels.Add(scene.name); };
            SceneManager.sceneLoaded += _onLoaded;
            World.Load("Loading");
            Auth = EngineObject.FindObjectOfType<CNAuthManager>() ?? throw new InvalidOperationException("the loading scene has no compliance flow");
            World.Clock.SetLocal(now);
        }

        public CNAuthManager Auth { get; }

        /// <summary>
        /// Returns whether the condition came true within the given number of frames. A condition
        /// that is never true simply runs them all.
        /// </summary>
        public bool Until(Func<bool> condition, int frames = 400) => World.RunPaced(condition, frames);

        public void Dispose()
        {
            SceneManager.sceneLoaded -= _onLoaded;
            World.Dispose();
            Services.Dispose();
            File.Delete(_file);
        }
    }

    [Fact]
    public void First_start_asks_consent_then_the_real_name_and_the_level_loads_exactly_once()
    {
        using var run = new Run(new DateTime(2025, 6, 11, 10, 0, 0));
        var auth = run.Auth;

        Assert.True(run.Until(() => auth.privaceWindow!.activeInHierarchy));
        Assert.Equal("Loading", run.World.ActiveScene);
        auth.tongyi();
        // A second tap before any frame has run, like the repeated auth call below, must not start
        // the flow twice.
        auth.tongyi();
        Assert.True(run.Until(() => auth.authObj!.activeInHierarchy, 60));

        auth.pnameInputField!.text = "张三";
        auth.pcodeInputField!.text = "110105199003011236";
        auth.auth();
        auth.auth();
        Assert.True(run.Until(() => run.Levels.Count > 0));
        // Thirty more frames give a second level load time to show up; the result is false by
        // design and ignored.
        run.Until(() => false, 30);

        // Served puts 5 first in levelOrder, hence level5. The one-element list also proves the
        // single load.
        Assert.Equal(new[] { "level5" }, run.Levels);
        Assert.Equal(1, Prefs.GetInt("cnauth"));
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Contains("110105199003011236") || l.Contains("张三"));
    }

    [Fact]
    public void A_minor_outside_the_play_window_stays_on_the_loading_screen_behind_the_block()
    {
        using var run = new Run(new DateTime(2025, 6, 11, 20, 30, 0)); // a Wednesday
        var auth = run.Auth;
        // Marks consent as given, so the flow goes to the identity window without a call to
        // tongyi.
        Prefs.SetInt("privaceShowed", 1);

        Assert.True(run.Until(() => auth.authObj!.activeInHierarchy));
        auth.pnameInputField!.text = "李四";
        // Born on 1 March 2015, so ten years old on the date the clock shows.
        auth.pcodeInputField!.text = "110105201503010037";
        auth.auth();
        Assert.True(run.Until(() => auth.closeObj!.activeInHierarchy));
        run.Until(() => false, 60);

        Assert.Empty(run.Levels);
        Assert.Equal("Loading", run.World.ActiveScene);
    }
}
