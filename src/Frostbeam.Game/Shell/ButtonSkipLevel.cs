namespace Frostbeam.Game.Shell;

/// <summary>
/// The fail dialog's way past a level: a rewarded video, then the next level, as if this one had been won
/// (but without reporting a win).
/// </summary>
public class ButtonSkipLevel : ButtonVideo
{
    public const string FROM = "skip_level";

    private bool _skipped;

    public override void onRewarded()
    {
        // One level per dialog, whatever the network reports twice.
        if (_skipped) return;
        _skipped = true;
        PrefManager.setCurrentLevel(PrefManager.getCurrentLevel() + 1);
        LevelManager.Instance.goToCurrentLevel(true);
    }
}
