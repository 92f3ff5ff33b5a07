using System.Numerics;
using Frostbeam.Sdk.Ads;

namespace Frostbeam.Game.Ads;

/// <summary>
/// Draws what the ad network has on screen: the full-screen advert with its progress, countdown and close
/// control, the banner strip and a rendered native advert. Lives on a canvas above everything else and
/// forwards the viewer's taps to the network.
/// </summary>
public class AdOverlay : Behaviour
{
    /// <summary>The full-screen advert; blocks every touch to the game below.</summary>
    public GameObject? screen;
    public GameObject? interstitialLabel;
    public GameObject? videoLabel;
    public Image? progressFill;
    public Text? countdown;
    /// <summary>Closes an interstitial once it may be skipped, a rewarded video once its reward is earned.</summary>
    public GameObject? closeButton;
    /// <summary>Leaves a rewarded video before its end, without the reward.</summary>
    public GameObject? skipButton;
    public GameObject? rewardBadge;
    public RectTransform? banner;
    public RectTransform? native;

    private Canvas? _canvas;
    private int _shownSeconds = -1;

    private Func<KeyCode, bool>? _backKey;

    protected override void Awake()
    {
        _backKey = onKey;
        EngineRuntime.Current.Input.KeyInterceptor = _backKey;
        _canvas = GetComponent<Canvas>();
        SetActive(screen, false);
        SetActive(banner?.gameObject, false);
        SetActive(native?.gameObject, false);
    }

    protected override void Update()
    {
        var network = AdMediation.Network;
        float scale = _canvas ? _canvas!.scaleFactor : 1f;
        if (scale <= 0f) scale = 1f;

        bool showing = network.TryGetShowing(out var ad);
        SetActive(screen, showing);
        if (showing)
        {
            SetActive(interstitialLabel, ad.kind == AdKind.Interstitial);
            SetActive(videoLabel, ad.kind == AdKind.RewardedVideo);
            if (progressFill) progressFill!.fillAmount = (float)ad.progress;
            int seconds = (int)Math.Ceiling(Math.Max(0, ad.duration - ad.elapsed));
            if (seconds != _shownSeconds && countdown)
            {
                _shownSeconds = seconds;
                countdown!.text = seconds > 0 ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            }
            bool video = ad.kind == AdKind.RewardedVideo;
            SetActive(closeButton, video ? ad.rewardEarned : ad.canClose);
            SetActive(skipButton, video && !ad.rewardEarned && ad.canClose);
            SetActive(rewardBadge, ad.rewardEarned);
        }
        else _shownSeconds = -1;

        if (banner)
        {
            bool visible = network.TryGetBanner(out var b);
            SetActive(banner!.gameObject, visible);
            if (visible)
            {
                float y = b.position == AdBanner.PositionTop ? 1f : 0f;
                banner.anchorMin = new Vector2(0f, y);
                banner.anchorMax = new Vector2(1f, y);
                banner.pivot = new Vector2(0.5f, y);
                banner.anchoredPosition = Vector2.Zero;
                banner.sizeDelta = new Vector2(0f, b.height / scale);
            }
        }

        if (native)
        {
            bool rendered = network.TryGetNative(out var n);
            SetActive(native!.gameObject, rendered);
            if (rendered)
            {
                // The network lays native adverts out in pixels from the top left of the screen.
                native.anchorMin = new Vector2(0f, 1f);
                native.anchorMax = new Vector2(0f, 1f);
                native.pivot = new Vector2(0f, 1f);
                native.anchoredPosition = new Vector2(n.x / scale, -n.y / scale);
                native.sizeDelta = new Vector2(n.width / scale, n.height / scale);
            }
        }
    }

    protected override void OnDestroy()
    {
        var input = EngineRuntime.Current.Input;
        if (ReferenceEquals(input.KeyInterceptor, _backKey)) input.KeyInterceptor = null;
    }

    /// <summary>
    /// The back key belongs to the advert on screen, not to the game under it: it closes the advert once it
    /// may be closed (a rewarded video before its end, without the reward).
    /// </summary>
    private bool onKey(KeyCode key)
    {
        if (key != KeyCode.Escape || !AdMediation.Network.TryGetShowing(out var ad)) return false;
        if (ad.canClose) AdMediation.Network.closeShowing();
        return true;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go && go!.activeSelf != active) go.SetActive(active);
    }

    /// <summary>The close control of the full-screen advert.</summary>
    public void onCloseClicked() => AdMediation.Network.closeShowing();

    /// <summary>A tap on the full-screen advert itself.</summary>
    public void onAdvertClicked() => AdMediation.Network.clickShowing();

    public void onNativeClicked()
    {
        if (AdMediation.Network.TryGetNative(out var n)) AdMediation.Network.clickNative(n.placementId);
    }
}
