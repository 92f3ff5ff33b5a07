using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Game.Shell;

/// <summary>The first scene: starts the analytics and the tracker, then moves on to the loading scene.</summary>
public class Splash : Behaviour
{
    public const string LOADING_SCENE = "Loading";

    protected override void Awake()
    {
        ProgressionAnalytics.Initialize();
        SelvarindTracking.Instance.init();
    }

    protected override void Start() => Invoke(nameof(goLoading), 1.0f);

    /// <summary>Straight to the loading scene; start-up changes don't use the cover.</summary>
    public void goLoading() => SceneManager.LoadScene(LOADING_SCENE);
}
