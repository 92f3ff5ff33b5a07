namespace Frostbeam.Game.Shell;

/// <summary>Makes a button click audibly.</summary>
public class ButtonSound : ButtonBase
{
    public override void OnClick() => SoundManager.Instance.playSound(SoundManager.Sound.button);
}
