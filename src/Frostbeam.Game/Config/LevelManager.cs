using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>Loads the scene of the saved level according to the configured level order.</summary>
public sealed class LevelManager
{
    private static LevelManager? s_instance;
    public static LevelManager Instance => s_instance ??= new LevelManager();

    private LevelManager() { }

    /// <summary>The scene name for a saved level index: "level" + the order's entry at index modulo its length.</summary>
    public static string sceneNameFor(int levelIndex, int[] order)
    {
        int n = order.Length;
        // Only the debug dialog can store a negative index; wrap it like any other.
        int i = ((levelIndex % n) + n) % n;
        return "level" + order[i];
    }

    public void goToCurrentLevel(bool withAnim)
    {
        var order = RemoteConfig.Instance.getLevelOrder();
        string name = sceneNameFor(PrefManager.getCurrentLevel(), order);
        if (withAnim) SceneAnimCoverManager.Instance.LoadScene(name);
        else SceneManager.LoadScene(name);
    }
}
