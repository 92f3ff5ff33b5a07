
namespace Frostbeam.Game.Shell;

/// <summary>Asks the player to install a newer client; a forced upgrade hides the top close control.</summary>
public class DialogUpgradeClient : Dialog
{
    public string url = "";
    public bool forceUpgrade;
    [NonSerialized] public Action? onFinish;
    public GameObject? topClose;

    protected override void Start()
    {
        base.Start();
        if (topClose) topClose!.SetActive(!forceUpgrade);
    }

    /// <summary>Upgrade button: opens the store page; the dialog stays.</summary>
    public void onClick() => Application.OpenURL(url);

    /// <summary>Decline: close, then tell whoever opened the dialog.</summary>
    public void noUpgrade()
    {
        Close();
        onFinish?.Invoke();
    }
}
