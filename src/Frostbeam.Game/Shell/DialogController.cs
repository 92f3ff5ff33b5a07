
namespace Frostbeam.Game.Shell;

/// <summary>
/// Opens dialogs from templates, keeps the stack of open ones, brings back the previous dialog when
/// the top one closes, and clears everything when a scene loads.
/// </summary>
public class DialogController : Behaviour
{
    private static readonly WorldLocal<DialogController?> s_instance = new();

    /// <summary>The current world's dialog controller, once one has woken.</summary>
    public static DialogController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    [NonSerialized] public Dialog? current;
    /// <summary>Templates indexed by the number of their <see cref="DialogType"/>.</summary>
    public Dialog?[] baseDialogs = Array.Empty<Dialog?>();
    [NonSerialized] public Action? onDialogsOpened;
    [NonSerialized] public Action? onDialogsClosed;
    [NonSerialized] public Stack<Dialog> dialogs = new();

    protected override void Awake()
    {
        instance = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>For buttons wired in scene files: opens a type unless another dialog is showing.</summary>
    public void ShowDialog(int type) => ShowDialog((DialogType)type, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING, "");

    public void ShowDialog(DialogType type, DialogShow option, string from)
    {
        if (current && current!.dialogType == type) return;
        ShowDialog(GetDialog(type, from), option);
    }

    public Dialog GetDialog(DialogType type, string from)
    {
        var template = baseDialogs[(int)type]
            ?? throw new InvalidOperationException($"{gameObject.name}: no dialog template for {type}");
        template.dialogType = type;
        template.from = from ?? "";
        return Instantiate(template, transform.position, transform.rotation);
    }

    public void ShowDialog(Dialog dialog, DialogShow option)
    {
        if (current && current!.dialogType == dialog.dialogType) return;
        if (current)
        {
            switch (option)
            {
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    // Inactive first, so the refused dialog never reaches its first frame before it goes.
                    dialog.gameObject.SetActive(false);
                    Destroy(dialog.gameObject);
                    return;
                case DialogShow.REPLACE_CURRENT:
                    SetSortingOrder(dialog, SortingOrderOf(current!));
                    current!.Close();
                    break;
                case DialogShow.STACK:
                    current!.Hide();
                    break;
                case DialogShow.SHOW_PREVIOUS:
                    break;
                case DialogShow.OVER_CURRENT:
                    SetSortingOrder(dialog, SortingOrderOf(current!) + 10);
                    break;
            }
        }
        current = dialog;
        if (option != DialogShow.SHOW_PREVIOUS)
        {
            dialog.onDialogOpened += OnOneDialogOpened;
            dialog.onDialogClosed += OnOneDialogClosed;
            dialogs.Push(dialog);
        }
        dialog.Show();
        onDialogsOpened?.Invoke();
    }

    public void CloseCurrentDialog()
    {
        if (current) current!.Close();
    }

    public void CloseDialog(DialogType type)
    {
        if (current && current!.dialogType == type) current.Close();
    }

    public bool IsDialogShowing() => current;

    public bool IsDialogShowing(DialogType type) => current && current!.dialogType == type;

    public bool isTopDialog(DialogType type) => IsDialogShowing(type);

    public void closeAll()
    {
        current = null;
        while (dialogs.Count > 0)
        {
            var d = dialogs.Pop();
            // Gone, or already closing by its own button under another dialog.
            if (!d || d.IsClosing) continue;
            d.Close();
        }
        onDialogsClosed?.Invoke();
    }

    public void forceClear()
    {
        current = null;
        while (dialogs.Count > 0)
        {
            var d = dialogs.Pop();
            if (d) Destroy(d.gameObject);
        }
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        forceClear();
        Time.timeScale = 1f;
    }

    public void OnOneDialogOpened(Dialog dialog) { }

    public void OnOneDialogClosed(Dialog dialog)
    {
        if (dialog != current) return;
        current = null;
        if (dialogs.Count > 0) dialogs.Pop();
        // A dialog left visible under another one may have closed itself meanwhile: it is not brought back.
        while (dialogs.Count > 0 && (!dialogs.Peek() || dialogs.Peek().IsClosing)) dialogs.Pop();
        if (dialogs.Count == 0) onDialogsClosed?.Invoke();
        else ShowDialog(dialogs.Peek(), DialogShow.SHOW_PREVIOUS);
    }

    private static int SortingOrderOf(Dialog d) => d.GetComponent<Canvas>()?.sortingOrder ?? 0;

    private static void SetSortingOrder(Dialog d, int order)
    {
        var canvas = d.GetComponent<Canvas>();
        if (canvas is not null) canvas.sortingOrder = order;
    }
}
