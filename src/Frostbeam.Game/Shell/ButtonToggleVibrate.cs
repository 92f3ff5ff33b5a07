/*
 * Keeps the vibration button and its saved setting in step.
 */
namespace Frostbeam.Game.Shell;

/// <summary>The vibration switch, honoured by <see cref="Vibration.vibrate"/>.</summary>
public class ButtonToggleVibrate : ButtonToggle
{
    protected override void Start()
    {
        base.Start();
        isOn = PrefManager.isVibrateEnable();
        // Only redraws; onToggle is not called, so loading stores nothing.
        UpdateButtons();
    }

    public override void onToggle() => PrefManager.setVibrateEnable(isOn);
}
