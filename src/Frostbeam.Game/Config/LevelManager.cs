
namespace Frostbeam.Game.Config;

/// <summary>Loads the scene of the saved level according to the configured level order.</summary>
public sealed class LevelManager
{
    private static readonly WorldLocal<LevelManager?> s_instance = new();
    public static LevelManager Instance => s_instance.Value ??= new LevelManager();

    private LevelManager() { }

    /// <summary>The scene name for a saved level index: "level" + the order's entry at index modulo its length.</summary>
    public static string sceneNameFor(int levelIndex, int[] order)
    {
        int n = order.Length;
        // Only the debug dialog can store a negative index; wrap it like any other.
        int i = ((levelIndex % n) + n) % n;
        return "level" + order[i];
    }

    /// <summary>
    /// The level index a running level scene stands for: the saved index when that index names this scene,
    /// otherwise the scene's first position in the order (a level opened straight from the command line or
    /// the editor), and the saved index for a scene the order does not hold.
    /// </summary>
    public static int levelIndexOf(string sceneName, int savedIndex, int[] order)
    {
        if (order.Length == 0 || sceneNameFor(savedIndex, order) == sceneName) return savedIndex;
        for (int i = 0; i < order.Length; i++)
            if ("level" + order[i] == sceneName) return i;
        return savedIndex;
    }

    /// <summary>The level index of the active scene (see <see cref="levelIndexOf"/>).</summary>
    public static int activeLevelIndex() =>
        levelIndexOf(SceneManager.GetActiveScene().name, PrefManager.getCurrentLevel(), RemoteConfig.Instance.getLevelOrder());

    /// <summary>
    /// The scene itself when the game has it; otherwise the first scene of the order it does have, so a
    /// configuration naming a level this build lacks never strands the player on a loading screen.
    /// </summary>
    private static string playableScene(string name, int[] order)
    {
        if (hasScene(name)) return name;
        foreach (int entry in order)
        {
            string candidate = "level" + entry;
            if (!hasScene(candidate)) continue;
            Debug.LogError($"zrv level scene {name} is missing; playing {candidate} instead");
            return candidate;
        }
        Debug.LogError($"zrv level scene {name} is missing and no level of the order exists");
        return name;
    }

    /// <summary>Whether this build has the scene (a world without a scene source takes every name).</summary>
    public static bool hasScene(string name) => EngineRuntime.Current.Scenes.Source is not { } source || source.Exists(name);

    public void goToCurrentLevel(bool withAnim)
    {
        var order = RemoteConfig.Instance.getLevelOrder();
        string name = playableScene(sceneNameFor(PrefManager.getCurrentLevel(), order), order);
        if (withAnim) SceneAnimCoverManager.Instance.LoadScene(name);
        else SceneManager.LoadScene(name);
    }
}
