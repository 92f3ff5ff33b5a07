/*
 * Changes a scene document through commands that can be done and undone, and keeps the lists
 * behind undo and redo. EditHistory.Do runs a command and records it; Undo and Redo move the
 * latest one between the two lists as they reverse or repeat it. Commands find objects by path and
 * index, so each must run on the document state that the commands before it left. JSON is cloned
 * on its way into and out of a command, because a JsonNode can have only one parent and later
 * edits must not reach the stored copy.
 */
using System.Text.Json.Nodes;

namespace Frostbeam.Authoring.Editor;

/// <summary>One undoable change of the document.</summary>
public abstract class EditCommand
{
    public string Label { get; }
    protected EditCommand(string label) => Label = label;
    public abstract void Do(SceneDocument doc);
    public abstract void Undo(SceneDocument doc);
    /// <summary>True when only objects' position, rotation or scale change (the view moves them without reloading).</summary>
    public virtual bool TransformOnly => false;
}

/// <summary>An object's own keys replaced as a whole (its children are kept as they are in the document).</summary>
public sealed class ReplaceObject : EditCommand
{
    private readonly ObjPath _path;
    private readonly JsonObject _before, _after;
    private readonly bool _transformOnly;

    /// <summary>
    /// Undo writes back exactly the given keys, so before must hold the object as it stands ahead
    /// of the change.
    /// </summary>
    public ReplaceObject(string label, ObjPath path, JsonObject before, JsonObject after, bool transformOnly = false) : base(label)
    {
        _path = path;
        _before = WithoutChildren(before);
        _after = WithoutChildren(after);
        _transformOnly = transformOnly;
    }

    public ObjPath Path => _path;
    public override bool TransformOnly => _transformOnly;

    private static JsonObject WithoutChildren(JsonObject o)
    {
        var c = (JsonObject)o.DeepClone();
        c.Remove("children");
        return c;
    }

    public override void Do(SceneDocument doc) => Apply(doc, _after);
    public override void Undo(SceneDocument doc) => Apply(doc, _before);

    private void Apply(SceneDocument doc, JsonObject keys)
    {
        var target = doc.Get(_path);
        // The children come from the document, not from the command, and the same node goes back
        // in. It has to be detached first, as a node that still has a parent cannot be added
        // again.
        var children = target["children"];
        target.Remove("children");
        target.Clear();
        foreach (var (k, v) in keys) target[k] = v?.DeepClone();
        if (children is not null) target["children"] = children;
    }
}

/// <summary>An object (with its children) put into a list of objects at an index.</summary>
public sealed class InsertObject : EditCommand
{
    private readonly ObjPath? _parent;
    private readonly int _index;
    private readonly JsonObject _obj;

    public InsertObject(string label, ObjPath? parent, int index, JsonObject obj) : base(label)
    {
        _parent = parent;
        _index = index;
        _obj = (JsonObject)obj.DeepClone();
    }

    /// <summary>
    /// Where the object sits once Do has run.
    /// </summary>
    public ObjPath Path => _parent is { } p ? p.Child(_index) : ObjPath.Root(_index);

    public override void Do(SceneDocument doc) => doc.ListOf(_parent).Insert(_index, _obj.DeepClone());

    public override void Undo(SceneDocument doc)
    {
        var list = doc.ListOf(_parent);
        list.RemoveAt(_index);
        // Taking out the last child also drops the parent's empty list. The comparison makes sure
        // that the key removed is the very list just emptied; the root list stays even when empty.
        if (_parent is { } p && list.Count == 0 && doc.Get(p)["children"] == list) doc.Get(p).Remove("children");
    }
}

/// <summary>An object (with its children) taken out of its list.</summary>
public sealed class RemoveObject : EditCommand
{
    private readonly ObjPath _path;
    /// <summary>
    /// Filled by Do and taken afresh on redo; Undo relies on it, so it must not run first.
    /// </summary>
    private JsonObject? _removed;

    public RemoveObject(string label, ObjPath path) : base(label) => _path = path;

    public override void Do(SceneDocument doc)
    {
        var list = doc.ListOf(_path.Parent);
        _removed = (JsonObject)list[_path.Last]!.DeepClone();
        list.RemoveAt(_path.Last);
        if (_path.Parent is { } p && list.Count == 0) doc.Get(p).Remove("children");
    }

    /// <summary>
    /// Do may have dropped the parent's children key, so this counts on ListOf giving a list to
    /// insert into.
    /// </summary>
    public override void Undo(SceneDocument doc) => doc.ListOf(_path.Parent).Insert(_path.Last, _removed!.DeepClone());
}

/// <summary>Several commands as one step, undone in reverse.</summary>
public sealed class CompositeCommand : EditCommand
{
    private readonly IReadOnlyList<EditCommand> _parts;
    public CompositeCommand(string label, IReadOnlyList<EditCommand> parts) : base(label) => _parts = parts;
    public IReadOnlyList<EditCommand> Parts => _parts;
    public override bool TransformOnly => _parts.All(p => p.TransformOnly);
    public override void Do(SceneDocument doc) { foreach (var p in _parts) p.Do(doc); }
    /// <summary>
    /// Later parts may use indexes that earlier ones shifted. After removing index 2 and then 0,
    /// undo must insert at 0 before 2.
    /// </summary>
    public override void Undo(SceneDocument doc) { for (int i = _parts.Count - 1; i >= 0; i--) _parts[i].Undo(doc); }
}

/// <summary>Undo and redo over one document, and whether it differs from what was saved.</summary>
public sealed class EditHistory
{
    private readonly List<EditCommand> _done = new();
    private readonly List<EditCommand> _undone = new();
    /// <summary>
    /// Length of the done list at the last save: undoing past it makes the document dirty, redoing
    /// back to it makes it clean.
    /// </summary>
    private int _savedAt;
    /// <summary>
    /// Covers a case the count misses: save at 3 commands, undo one, do another. The count is 3
    /// again, but the document is not the saved one.
    /// </summary>
    private bool _savedLost;

    public SceneDocument Doc { get; }
    public EditHistory(SceneDocument doc) => Doc = doc;

    public bool CanUndo => _done.Count > 0;
    public bool CanRedo => _undone.Count > 0;
    public bool Dirty => _savedLost || _done.Count != _savedAt;
    public string? NextUndo => _done.Count > 0 ? _done[^1].Label : null;
    public string? NextRedo => _undone.Count > 0 ? _undone[^1].Label : null;

    public void Do(EditCommand c)
    {
        // Runs before it is recorded, so a command that throws leaves both lists as they were.
        c.Do(Doc);
        _done.Add(c);
        // The saved state can no longer be reached by redoing.
        if (_savedAt > _done.Count - 1) _savedLost = true;
        // Undone commands were made for a state that the new command has now replaced.
        _undone.Clear();
    }

    /// <summary>
    /// Returns the command so that the caller can see what changed, for instance through
    /// TransformOnly; null when there is nothing to undo.
    /// </summary>
    public EditCommand? Undo()
    {
        if (_done.Count == 0) return null;
        var c = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        c.Undo(Doc);
        _undone.Add(c);
        return c;
    }

    public EditCommand? Redo()
    {
        if (_undone.Count == 0) return null;
        var c = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        c.Do(Doc);
        _done.Add(c);
        return c;
    }

    public void MarkSaved()
    {
        _savedAt = _done.Count;
        _savedLost = false;
    }
}
