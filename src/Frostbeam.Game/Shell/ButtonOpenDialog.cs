namespace Frostbeam.Game.Shell;

/// <summary>Opens a dialog set up in the scene.</summary>
public class ButtonOpenDialog : ButtonBase
{
    public DialogType type;
    public DialogShow showType = DialogShow.REPLACE_CURRENT;
    public string from = "";

    public override void OnClick() => DialogController.instance?.ShowDialog(type, showType, from);
}
