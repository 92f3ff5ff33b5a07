
namespace Frostbeam.Game.Ads;

/// <summary>
/// Holds the global advert switch, read from the remote settings under "ads" (on when absent) and read
/// again whenever they are updated. Placed in a scene; survives scene loads.
/// </summary>
public class HelpManager : Behaviour
{
    public const string ADS_KEY = "ads";

    /// <summary>Adverts may load and show; stays on until a manager exists.</summary>
    private static readonly WorldValue<bool> s_adsEnabled = new(true);

    public static bool adsEnabled { get => s_adsEnabled.Value; set => s_adsEnabled.Value = value; }

    private bool _subscribed;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        updateAdsStatus();
        RemoteSettings.Updated += updateAdsStatus;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        RemoteSettings.Updated -= updateAdsStatus;
        _subscribed = false;
    }

    public void updateAdsStatus() => adsEnabled = RemoteSettings.GetBool(ADS_KEY, true);
}
