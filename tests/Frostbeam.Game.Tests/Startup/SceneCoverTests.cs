/*
 * Follows SceneAnimCoverManager through a covered scene change, with its animator going from Idle
 * through Closing, Closed and Opening back to Idle. LoadScene sets isAnimating and starts the
 * closing; the scene loads once the cover is shut, and a frame later the flag drops and the
 * opening begins. So isAnimating guards only the time up to the opening, and a new change may
 * start before Idle is reached. The other tests cover direct loads, targets that fail, a missing
 * template and the dialogs closed by a level change.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>The covered scene change with the game's own cover template and its animator.</summary>
[Trait("Category", "unit")]
public sealed class SceneCoverTests
{
    /// <summary>
    /// Needs a cover whose template was found; without one coverAnim is null and this throws.
    /// </summary>
    private static string State(SceneAnimCoverManager cover) => cover.coverAnim!.GetCurrentStateName(0);

    [Fact]
    public void The_cover_closes_loads_the_first_target_at_the_end_of_closing_and_opens_one_frame_after_the_load()
    {
        using var world = new StartupWorld(null);
        world.Load("level1");
        var cover = SceneAnimCoverManager.Instance;
        Assert.NotNull(cover.coverAnim);
        Assert.Equal("Idle", State(cover));
        var events = new List<string>();
        cover.actionBeforeLoadScene = () => events.Add("before:" + world.ActiveScene);
        // Logs the flag along with the scene, to show that the cover still counts as busy at the
        // moment the load is reported.
        SceneManager.sceneLoaded += (s, _) => events.Add("loaded:" + s.name + ":" + cover.isAnimating);

        Time.timeScale = 0f; // slow motion or a pause must not hold the cover
        cover.LoadScene("level3");
        // Ignored because the first change is already running. The scene reached below is
        // therefore level3, not level5.
        cover.LoadScene("level5");
        Assert.True(cover.isAnimating);
        world.RunUntil(() => false, 1);
        Assert.Equal("Closing", State(cover));

        Assert.True(world.RunUntil(() => world.ActiveScene != "level1", 60));
        Assert.Equal("level3", world.ActiveScene);
        Assert.Equal(new[] { "before:level1", "loaded:level3:True" }, events);
        // The test set the scale to 0, so the covered change itself must have put it back to 1.
        Assert.Equal(1f, Time.timeScale);
        long loadFrame = world.Host.Frames;
        Assert.Equal("Closed", State(cover));
        Assert.True(cover.isAnimating);

        cover.LoadScene("level5"); // still running: ignored
        world.RunUntil(() => false, 1);
        Assert.Equal(loadFrame + 1, world.Host.Frames);
        Assert.False(cover.isAnimating);
        Assert.Equal("Opening", State(cover));

        // While it opens a new change may start.
        cover.LoadScene("level5");
        Assert.True(world.RunUntil(() => world.ActiveScene == "level5", 60));
        Assert.True(world.RunUntil(() => State(cover) == "Idle", 60));
        Assert.False(cover.isAnimating);
        Assert.Same(cover, SceneAnimCoverManager.Instance);
    }

    [Fact]
    public void Loads_made_without_the_cover_leave_it_alone()
    {
        using var world = new StartupWorld(null);
        world.Load("level1");
        var cover = SceneAnimCoverManager.Instance;
        cover.LoadScene("level3");
        // Both conditions are needed: the flag is already false while the cover is still opening.
        Assert.True(world.RunUntil(() => !cover.isAnimating && State(cover) == "Idle", 120));

        // The same scene again, loaded directly: no "end" left waiting for the next change.
        SceneManager.LoadScene("level3");
        world.RunUntil(() => false, 3);
        Assert.False(cover.coverAnim!.IsTriggerSet(SceneAnimCoverManager.TRIGGER_END));
        Assert.Equal("Idle", State(cover));

        // The next covered change still waits for its own load before opening.
        cover.LoadScene("level5");
        world.RunUntil(() => false, 3);
        // A leftover "end" trigger would let the cover open before its scene had loaded; after
        // three frames it must still be closing.
        Assert.Equal("Closing", State(cover));
    }

    /// <summary>Scenes that exist but whose file can't be built.</summary>
    private sealed class DamagedScenes : ISceneSource
    {
        private readonly ISceneSource _inner;
        private readonly string _damaged;
        public DamagedScenes(ISceneSource inner, string damaged) { _inner = inner; _damaged = damaged; }
        /// <summary>
        /// Claims that the damaged scene exists, so the load gets past the existence check and
        /// fails in Build instead.
        /// </summary>
        public bool Exists(string sceneName) => sceneName == _damaged || _inner.Exists(sceneName);
        public IReadOnlyList<GameObject> Build(string sceneName) => sceneName == _damaged
            ? throw new SceneLoadException(sceneName + ".scene.json", "", "", "not a scene file")
            : _inner.Build(sceneName);
    }

    [Theory]
    [InlineData("level404", false)] // no such scene, as a level order naming a level that isn't there gives
    [InlineData("level9", true)]    // a file that can't be built
    public void A_target_that_does_not_load_opens_the_cover_again_on_the_scene_that_stays(string target, bool damaged)
    {
        using var world = new StartupWorld(null);
        // Wraps the world's own source, so level1 and level3 still load normally around the
        // failing target.
        if (damaged) world.Host.Runtime.Scenes.Source = new DamagedScenes(world.Host.Runtime.Scenes.Source!, target);
        world.Load("level1");
        var cover = SceneAnimCoverManager.Instance;

        cover.LoadScene(target);
        Assert.True(world.RunUntil(() => State(cover) == "Closed", 60));
        // No scene load will arrive to release the cover, so the failure itself has to, within a
        // few frames of closing.
        Assert.True(world.RunUntil(() => !cover.isAnimating, 3));
        Assert.Equal("level1", world.ActiveScene);
        Assert.Contains(world.Log.Errors, l => l.Contains(target));
        Assert.True(world.RunUntil(() => State(cover) == "Idle", 60));

        // The cover is free again: the next change goes through.
        cover.LoadScene("level3");
        Assert.True(world.RunUntil(() => world.ActiveScene == "level3", 60));
        Assert.True(world.RunUntil(() => !cover.isAnimating, 3));
    }

    [Fact]
    public void Without_its_template_the_cover_still_changes_scenes_directly()
    {
        using var world = new StartupWorld(null);
        // The resources are swapped before the cover is first used, so its template can't be found
        // when it is set up.
        world.Host.Runtime.Resources = new ResourceStore(StartupWorld.StartupFixtures);
        world.Load("level1");
        var cover = SceneAnimCoverManager.Instance;
        Assert.Null(cover.coverAnim);
        Assert.Contains(world.Log.Errors, l => l.Contains(SceneAnimCoverManager.COVER_TEMPLATE));

        cover.LoadScene("level3");
        world.RunUntil(() => false, 1);
        Assert.Equal("level3", world.ActiveScene);
        // The scene changes in the first frame, and the busy flag is cleared in the second.
        world.RunUntil(() => false, 1);
        Assert.False(cover.isAnimating);
    }

    [Fact]
    public void A_covered_level_change_closes_the_dialogs_while_the_old_scene_still_shows()
    {
        using var world = new StartupWorld(null);
        world.Load("level1");
        var shell = new GameObject("Shell");
        // Keeps the dialogs alive across the load, so that the closing seen here comes from the
        // level change and not from the old scene being torn down.
        EngineObject.DontDestroyOnLoad(shell);
        var dialogs = shell.AddComponent<DialogController>();
        var closedIn = new List<string>();
        dialogs.onDialogsClosed = () => closedIn.Add(world.ActiveScene);

        RemoteConfig.Instance = RemoteConfig.parse("{\"levelOrder\": [1, 5]}")!;
        // Position 1 in [1, 5], which is level5.
        PrefManager.setCurrentLevel(1);
        LevelManager.Instance.goToCurrentLevel(true);
        Assert.True(SceneAnimCoverManager.Instance.isAnimating);
        Assert.True(world.RunUntil(() => world.ActiveScene == "level5", 60));
        // Exactly one entry: the dialogs close once, before level1 is replaced.
        Assert.Equal(new[] { "level1" }, closedIn);
    }
}
