/*
 * Loads the saved sound setting into the switch at start, then stores the flipped value after each
 * click.
 */
namespace Frostbeam.Game.Shell;

/// <summary>The sound-effects switch.</summary>
public class ButtonToggleSound : ButtonToggle
{
    protected override void Start()
    {
        base.Start();
        isOn = PrefManager.isSoundEnable();
        UpdateButtons();
    }

    public override void onToggle() => PrefManager.setSoundEnable(isOn);
}
