using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>Scene transitions. The cover animation does not exist yet: scenes load directly.</summary>
public class SceneAnimCoverManager : Behaviour
{
    private static SceneAnimCoverManager? s_instance;

    public static SceneAnimCoverManager Instance
    {
        get
        {
            if (!s_instance)
            {
                var go = new GameObject(nameof(SceneAnimCoverManager));
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<SceneAnimCoverManager>();
            }
            return s_instance!;
        }
    }

    protected override void Awake() => s_instance = this;

    public void LoadScene(string name) => SceneManager.LoadScene(name);
}
