/*
 * Shows the saved camera-shake setting and saves each flip.
 */
namespace Frostbeam.Game.Shell;

/// <summary>The camera-shake switch, honoured by <see cref="ScreenShake.kick"/>.</summary>
public class ButtonToggleShake : ButtonToggle
{
    protected override void Start()
    {
        // Finds the image first; without it UpdateButtons would change nothing.
        base.Start();
        isOn = PrefManager.isCameraShakeEnable();
        UpdateButtons();
    }

    public override void onToggle() => PrefManager.setCameraShakeEnable(isOn);
}
