
namespace Frostbeam.Game.Shell;

/// <summary>The level-complete dialog: the saved level moves on as soon as it shows.</summary>
public class DialogWin : Dialog
{
    protected override void Start()
    {
        base.Start();
        PrefManager.setCurrentLevel(PrefManager.getCurrentLevel() + 1);
        AdsManager.Instance.onLevelPlayed();
        AdsManager.Instance.showInterstitial("level");
    }

    /// <summary>The back key goes on, as the next button does: closing would leave a finished level with no way on.</summary>
    public override void OnBackPressed() => onNext();

    /// <summary>Next button: the (already advanced) current level, behind the scene cover.</summary>
    public void onNext() => LevelManager.Instance.goToCurrentLevel(true);
}
