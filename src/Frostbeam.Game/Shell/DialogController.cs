using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>The dialog manager. Dialogs are not built yet: a request is logged and announced.</summary>
public class DialogController : Behaviour
{
    public static DialogController? instance;

    /// <summary>Fired after a dialog is shown.</summary>
    public Action? onDialogsOpened;

    protected override void Awake() => instance = this;

    public void ShowDialog(DialogType type, DialogShow option, string from)
    {
        Debug.Log($"ShowDialog {type} {option} \"{from}\"");
        onDialogsOpened?.Invoke();
    }
}
