using System.Numerics;

namespace Frostbeam.Game.Ads;

/// <summary>
/// Lifts an interface panel above the banner advert and shows a strip behind the banner while the banner
/// is enabled; updated on the first frame and after every scene load.
/// </summary>
public class BannerUIHelper : Behaviour
{
    public GameObject? bannerBG;
    /// <summary>The panel's lower-left offset as laid out, recorded on the first frame.</summary>
    [NonSerialized] public Vector2 offsetMin;
    [NonSerialized] public bool inited;

    private bool _subscribed;

    protected override void Awake()
    {
        SceneManager.sceneLoaded += OnLevelFinishedLoading;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        SceneManager.sceneLoaded -= OnLevelFinishedLoading;
        _subscribed = false;
    }

    protected override void Start()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null) offsetMin = rect.offsetMin;
        inited = true;
        updateStatus();
    }

    public void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode) => updateStatus();

    public void updateStatus()
    {
        if (SceneManager.GetActiveScene().name == "Loading")
        {
            bannerBG?.SetActive(false);
            return;
        }
        if (!inited) return;
        bool enabled = AdsManager.Instance.isbannerEnabled();
        bannerBG?.SetActive(enabled);
        int lift = enabled ? AdsManager.Instance.getBannerAdaptHeight() : 0;
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.offsetMin = new Vector2(offsetMin.X, offsetMin.Y + lift);
    }
}
