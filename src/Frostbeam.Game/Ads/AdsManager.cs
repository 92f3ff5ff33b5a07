namespace Frostbeam.Game;

/// <summary>The ads manager. No advert network is wired yet, so checking its state does nothing.</summary>
public sealed class AdsManager
{
    private static AdsManager? s_instance;
    public static AdsManager Instance => s_instance ??= new AdsManager();

    public void check() { }

    /// <summary>Asks for an interstitial on behalf of <paramref name="from"/>; with no advert network yet, none shows.</summary>
    public void showInterstitial(string from) { }
}
