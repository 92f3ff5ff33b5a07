
namespace Frostbeam.Game.Ads;

/// <summary>
/// Holds the global advert switch, read from the remote settings under "ads" (on when absent) and read
/// again whenever they are updated. Placed in a scene; survives scene loads.
/// </summary>
public class HelpManager : Behaviour
{
    public const string ADS_KEY = "ads";

    /// <summary>Adverts may load and show; stays on until a manager exists.</summary>
    public static bool adsEnabled = true;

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
