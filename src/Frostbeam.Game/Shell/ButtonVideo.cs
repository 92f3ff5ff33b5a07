
namespace Frostbeam.Game.Shell;

/// <summary>
/// Offers a rewarded video: usable only while one is ready, showing its loading indicator otherwise.
/// A reward reaches the button whose source the video was shown for.
/// </summary>
public class ButtonVideo : ButtonBase
{
    /// <summary>The advert source this button shows videos for; tells its reward apart from other buttons'.</summary>
    public string VideoFrom = "";
    public GameObject? loading;
    public GameObject? content;

    private AdsManager? _ads;

    protected override void Awake()
    {
        base.Awake();
        _ads = AdsManager.Instance;
        _ads.onRewardVideoLoaded += onVideoLoaded;
        _ads.onRewardVideoComplete += onVideoReward;
        _ads.onRewardVideoClose += onVideoClosed;
    }

    protected override void OnDestroy()
    {
        // The manager this button listened to, not a new one made while the world shuts down.
        var ads = _ads;
        if (ads is null) return;
        ads.onRewardVideoLoaded -= onVideoLoaded;
        ads.onRewardVideoComplete -= onVideoReward;
        ads.onRewardVideoClose -= onVideoClosed;
        _ads = null;
    }

    protected override void Start() => updateStatus();

    public override void OnClick() => AdsManager.Instance.showRewardVideo(VideoFrom);

    public void updateStatus()
    {
        bool ready = AdsManager.Instance.isRewardVideoReady();
        loading?.SetActive(!ready);
        content?.SetActive(ready);
        if (btn) btn!.interactable = ready;
    }

    public void onVideoLoaded() => updateStatus();

    public void onVideoClosed(string from) => updateStatus();

    public void onVideoReward(string from)
    {
        if (string.Equals(from, VideoFrom, StringComparison.Ordinal)) onRewarded();
    }

    /// <summary>What the reward grants.</summary>
    public virtual void onRewarded() { }
}
