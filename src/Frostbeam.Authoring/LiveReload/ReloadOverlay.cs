using Frostbeam.Authoring.Ui;
using static Frostbeam.Authoring.Ui.UiKit;

namespace Frostbeam.Authoring.LiveReload;

/// <summary>
/// A loader error shown over the top of the window: file, object path, key and message. It catches no
/// pointer, so the last good scene behind it stays playable.
/// </summary>
public sealed class ReloadOverlay
{
    private readonly GameObject _root;
    private readonly Text _text;

    public ReloadOverlay()
    {
        var canvas = UiKit.Canvas("ReloadOverlay", 30000);
        var panel = Panel(canvas.transform, "Error", V(0, 1), V(1, 1), V(0, -330), V(0, 0), ErrorColor, catchesPointer: false);
        _text = Label(panel.transform, "Message", "", 34, TextAnchor.UpperLeft, V(0, 0), V(1, 1), V(24, 16), V(-24, -16));
        _root = canvas.gameObject;
        _root.SetActive(false);
    }

    public bool Visible => _root.activeSelf;
    public string Message => _text.text;

    public void Show(SceneLoadException e)
    {
        _text.text = Describe(e);
        _root.SetActive(true);
    }

    public void Hide() => _root.SetActive(false);

    /// <summary>The file at fault: for a broken template, the template's own file, not the scene that uses it.</summary>
    public static SceneLoadException Innermost(SceneLoadException e)
    {
        var found = e;
        for (Exception? x = e.InnerException; x is not null; x = x.InnerException)
            if (x is SceneLoadException s) found = s;
        return found;
    }

    public static string Describe(SceneLoadException e)
    {
        var at = Innermost(e);
        string text = "The scene didn't load; the last good one runs on.\n"
            + $"file: {at.FilePath}\n"
            + $"object: {(at.ObjectPath.Length == 0 ? "(top level)" : at.ObjectPath)}\n"
            + $"key: {(at.Key.Length == 0 ? "-" : at.Key)}\n"
            + at.Problem;
        if (!ReferenceEquals(at, e)) text += $"\n(used by {Path.GetFileName(e.FilePath)}, object {e.ObjectPath})";
        return text;
    }
}
