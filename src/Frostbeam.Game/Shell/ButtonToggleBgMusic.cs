namespace Frostbeam.Game.Shell;

/// <summary>The music switch; the sound player follows it through the message bus.</summary>
public class ButtonToggleBgMusic : ButtonToggle
{
    protected override void Start()
    {
        base.Start();
        isOn = PrefManager.isBgMusiceEnable();
        UpdateButtons();
    }

    public override void onToggle() => PrefManager.setBgMusiceEnable(isOn);
}
