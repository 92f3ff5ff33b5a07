
namespace Frostbeam.Game.Shell;

/// <summary>The level-failed dialog; the saved level stays.</summary>
public class DialogFail : Dialog
{
    protected override void Start()
    {
        base.Start();
        AdsManager.Instance.onLevelPlayed();
        AdsManager.Instance.showInterstitial("level");
    }

    /// <summary>The back key replays, as the dialog's button does: closing would leave a level nobody can play.</summary>
    public override void OnBackPressed() => onReplay();

    /// <summary>Replay button: the same scene again, behind the scene cover.</summary>
    public void onReplay() => SceneAnimCoverManager.Instance.LoadScene(SceneManager.GetActiveScene().name);
}
