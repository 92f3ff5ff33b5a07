using System.Collections;

namespace Frostbeam.Game.Shell;

/// <summary>
/// The scene cover: closes over the screen, changes the scene while nothing shows, and opens once the new
/// scene has loaded. It lives on an object that survives scene loads, since it finishes after the load.
/// </summary>
public class SceneAnimCoverManager : Behaviour
{
    /// <summary>The cover made when no scene carries one.</summary>
    public const string COVER_TEMPLATE = "UI/SceneCover";
    public const string TRIGGER_START = "start";
    public const string TRIGGER_END = "end";

    private static readonly WorldLocal<SceneAnimCoverManager?> s_instance = new();

    /// <summary>The live cover; if none was placed in a scene, one is made from its template on first use.</summary>
    public static SceneAnimCoverManager Instance
    {
        get
        {
            if (!s_instance.Value) s_instance.Value = Create();
            return s_instance.Value!;
        }
    }

    public Action? actionBeforeLoadScene;
    public Animator? coverAnim;
    public string? sceneName;
    public bool isAnimating = false;

    private bool _awaitingLoad;

    private static SceneAnimCoverManager Create()
    {
        var template = Resources.Load<GameObject>(COVER_TEMPLATE);
        GameObject go;
        if (template)
        {
            go = Instantiate(template!);
        }
        else
        {
            // Without its pictures the cover still changes scenes, just without the animation.
            go = new GameObject(nameof(SceneAnimCoverManager));
        }
        DontDestroyOnLoad(go);
        return go.GetComponent<SceneAnimCoverManager>() ?? go.AddComponent<SceneAnimCoverManager>();
    }

    protected override void Awake()
    {
        s_instance.Value = this;
        SceneManager.sceneLoaded += OnLevelFinishedLoading;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
        SceneManager.sceneLoaded -= OnLevelFinishedLoading;
    }

    /// <summary>Starts a covered change to <paramref name="sceneName"/>; ignored while one is running.</summary>
    public void LoadScene(string sceneName)
    {
        if (isAnimating) return;
        isAnimating = true;
        this.sceneName = sceneName;
        if (coverAnim) coverAnim!.SetTrigger(TRIGGER_START);
        else onFadeOutEnd();
    }

    /// <summary>Raised by the closing animation once the screen is fully covered.</summary>
    public void onFadeOutEnd()
    {
        if (!isAnimating || sceneName is null) return;
        actionBeforeLoadScene?.Invoke();
        if (DialogController.instance) DialogController.instance!.closeAll();
        fadeIn();
    }

    public void fadeIn()
    {
        Time.timeScale = 1f;
        _awaitingLoad = true;
        SceneManager.LoadScene(sceneName!);
        if (isAnimating) StartCoroutine(watchLoad(sceneName!));
    }

    private void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        // Loads made without the cover (start-up, direct loads) are none of its business.
        if (!isAnimating || scene.name != sceneName) return;
        _awaitingLoad = false;
        StartCoroutine(showEnd());
    }

    /// <summary>
    /// A scene that is missing or can't be built never reports itself loaded; rather than keep the screen
    /// shut and refuse every later change, the cover opens again on the scene that stayed.
    /// </summary>
    private IEnumerator watchLoad(string target)
    {
        // The load runs at the end of the frame it was asked in, or of the next one if asked after that point.
        do yield return null;
        while (_awaitingLoad && EngineRuntime.Current.Scenes.PendingLoad == target);
        if (!_awaitingLoad || !isAnimating || sceneName != target) yield break;
        _awaitingLoad = false;
        Debug.LogError($"Scene cover: \"{target}\" did not load; opening again on \"{SceneManager.GetActiveScene().name}\"");
        if (coverAnim) coverAnim!.SetTrigger(TRIGGER_END);
        isAnimating = false;
    }

    private IEnumerator showEnd()
    {
        yield return null;
        if (coverAnim) coverAnim!.SetTrigger(TRIGGER_END);
        isAnimating = false;
    }
}
