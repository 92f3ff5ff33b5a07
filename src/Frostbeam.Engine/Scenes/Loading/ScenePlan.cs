using System.Collections;
using System.Numerics;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// A scene or template file as read and checked once: what to make, in file order, with every value decided.
/// Nothing in a plan changes after it is made, so every world of the process builds its own objects from one
/// (a fresh world only instantiates). What another file decides (a template's objects, a resource, a child
/// found by name) is looked up in the building world's store each time.
/// </summary>
internal sealed class ScenePlan
{
    public required string File { get; init; }
    public required ObjectPlan[] Roots { get; init; }
    /// <summary>Objects of the file, depth first in file order; <see cref="ObjectPlan.Index"/> counts them.</summary>
    public required int ObjectCount { get; init; }

    /// <summary>Makes the objects in <paramref name="store"/>'s world, detached, as reading the file there would.</summary>
    public List<GameObject> Build(ResourceStore store)
    {
        var run = new PlanRun(store, File, ObjectCount);
        var roots = new List<GameObject>(Roots.Length);
        foreach (var o in Roots) roots.Add(o.Build(run, null));
        run.ApplyDeferred();
        return roots;
    }
}

/// <summary>One building of a plan: its objects by index and the values still to set.</summary>
internal sealed class PlanRun
{
    public readonly ResourceStore Store;
    public readonly string File;
    public readonly GameObject[] Objects;
    private readonly List<(object owner, FieldPlan field)> _deferred = new();

    public PlanRun(ResourceStore store, string file, int objects)
    {
        Store = store;
        File = file;
        Objects = new GameObject[objects];
    }

    public void Defer(object owner, FieldPlan field) => _deferred.Add((owner, field));

    /// <summary>Values are set once every object of the file exists (they may refer to any of them).</summary>
    public void ApplyDeferred()
    {
        foreach (var (owner, f) in _deferred)
        {
            try { f.Member.SetValue(owner, f.Value.Make(this)); }
            catch (SceneLoadException) { throw; }
            catch (Exception e)
            {
                throw Fail(f.Object, f.Key, $"setting it failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
        _deferred.Clear();
    }

    public SceneLoadException Fail(int obj, string key, string problem, Exception? inner = null) =>
        new(File, obj < 0 ? "" : PathOf(Objects[obj]), key, problem, inner);

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (Transform? t = go.transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

internal sealed class ObjectPlan
{
    public required int Index { get; init; }
    public string? Name { get; init; }
    /// <summary>The template this object is an instance of, or null.</summary>
    public string? Template { get; init; }
    public bool? Active { get; init; }
    public string? Tag { get; init; }
    public string? Layer { get; init; }
    public Vector3? Position { get; init; }
    public Vector3? Euler { get; init; }
    public Vector3? Scale { get; init; }
    public ComponentPlan[] Components { get; set; } = Array.Empty<ComponentPlan>();
    public SetPlan[] Sets { get; set; } = Array.Empty<SetPlan>();
    public ObjectPlan[] Children { get; set; } = Array.Empty<ObjectPlan>();

    public GameObject Build(PlanRun run, GameObject? parent)
    {
        GameObject go;
        if (Template is not null)
        {
            GameObject template;
            try { template = (GameObject)run.Store.LoadOrThrow(Template, typeof(GameObject)); }
            catch (ResourceLoadException e)
            {
                string provisional = (parent is null ? "" : PlanRun.PathOf(parent) + "/") + (Name ?? "GameObject");
                throw new SceneLoadException(run.File, provisional, "template", e.Message, e);
            }
            go = ObjectCloner.Clone(template, null, out _);
            if (Name is not null)
            {
                go.name = Name;
                foreach (var c in go.components) c.name = Name;
            }
        }
        else
        {
            go = new GameObject(Name ?? "GameObject", EngineRuntime.Current, addToWorld: false);
        }
        if (parent is not null) go.transform.SetParentRaw(parent.transform);
        run.Objects[Index] = go;

        if (Active is { } active) go.SetActiveSilently(active);
        if (Tag is not null) go.tag = Tag;
        if (Layer is not null)
        {
            // layers are the world's own (its project settings)
            int n = LayerMask.NameToLayer(Layer);
            if (n < 0) throw run.Fail(Index, "layer", $"unknown layer \"{Layer}\"");
            go.layer = n;
        }
        if (Position is { } p) go.transform.localPosition = p;
        if (Euler is { } r) go.transform.localEulerAngles = r;
        if (Scale is { } s) go.transform.localScale = s;

        foreach (var c in Components) c.Build(run, go);
        foreach (var set in Sets) set.Build(run, go, Index);
        foreach (var child in Children) child.Build(run, go);
        return go;
    }
}

internal sealed class ComponentPlan
{
    public required Type Type { get; init; }
    public bool? Enabled { get; init; }
    public required FieldPlan[] Fields { get; init; }
    public required int Object { get; init; }
    public required string TypeKey { get; init; }

    public void Build(PlanRun run, GameObject go)
    {
        Component c;
        try { c = (Component)Activator.CreateInstance(Type, nonPublic: true)!; }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            throw run.Fail(Object, TypeKey, $"{Type.Name} couldn't be created: {(e.InnerException ?? e).Message}", e);
        }
        go.AttachComponent(c);
        if (Enabled is { } on) ((Behaviour)c).SetEnabledSilently(on);
        foreach (var f in Fields) run.Defer(c, f);
    }
}

/// <summary>"set": values for a component of the template's root, found when the instance is made.</summary>
internal sealed class SetPlan
{
    public required Type Type { get; init; }
    public required string TypeName { get; init; }
    public required string Key { get; init; }
    /// <summary>Each value by field name; no plan when the field isn't the named type's (an error once the target is found).</summary>
    public required (string name, FieldPlan? plan, string key)[] Fields { get; init; }

    public void Build(PlanRun run, GameObject go, int obj)
    {
        var target = go.GetComponent(Type) ?? throw run.Fail(obj, Key, $"the template's root has no {TypeName} component");
        foreach (var (name, f, key) in Fields)
        {
            if (f is not null && target.GetType() == Type) { run.Defer(target, f); continue; }
            // a subclass may hide the member with one of its own
            var member = f is null ? null : SerializedMembers.Find(target.GetType(), name);
            if (member is null) throw run.Fail(obj, key, $"{target.GetType().Name} has no field \"{name}\"");
            run.Defer(target, ReferenceEquals(member, f!.Member) ? f : f with { Member = member });
        }
    }
}

internal sealed record FieldPlan(SerializedMember Member, ValuePlan Value, int Object, string Key);

// ---------------------------------------------------------------- values

/// <summary>How one value is made in a building world.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(PlanRun run);
}

/// <summary>A value nothing can change (numbers, strings, enums, vectors, colours, null): made once.</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Make(PlanRun run) => Value;
}

internal sealed class ArrayPlan(Type element, ValuePlan[] items) : ValuePlan
{
    // Arrays of constants are copied from one made with the plan: each object still gets its own.
    private readonly Array? _prototype = MakePrototype(element, items);

    private static Array? MakePrototype(Type element, ValuePlan[] items)
    {
        foreach (var i in items) if (i is not ConstPlan) return null;
        var a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(((ConstPlan)items[i]).Value, i);
        return a;
    }

    public override object? Make(PlanRun run)
    {
        if (_prototype is not null) return _prototype.Clone();
        var a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(run), i);
        return a;
    }
}

internal sealed class ListPlan(Type list, ValuePlan[] items) : ValuePlan
{
    public override object? Make(PlanRun run)
    {
        var l = (IList)Activator.CreateInstance(list, items.Length)!;
        foreach (var item in items) l.Add(item.Make(run));
        return l;
    }
}

/// <summary>A [Serializable] class or struct of ours: a new one each time, missing fields keep the class defaults.</summary>
internal sealed class PlainPlan(Type type, (SerializedMember member, ValuePlan value)[] members) : ValuePlan
{
    private readonly bool _construct = type.IsValueType
        || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    public override object? Make(PlanRun run)
    {
        object obj = _construct ? Activator.CreateInstance(type, nonPublic: true)! : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        foreach (var (m, v) in members) m.SetValue(obj, v.Make(run));
        return obj;
    }
}

/// <summary>An inline material: a new one for each object, as materials can be changed in play.</summary>
internal sealed class MaterialPlan : ValuePlan
{
    public string? Shader { get; init; }
    public Color? Color { get; init; }
    public required (string name, object value)[] Properties { get; init; }

    public override object? Make(PlanRun run) => Make();

    public Material Make()
    {
        var m = new Material();
        if (Shader is not null) m.shader = Shader;
        if (Color is { } c) m.color = c;
        foreach (var (name, value) in Properties)
        {
            switch (value)
            {
                case float f: m.SetFloat(name, f); break;
                case Color col: m.SetColor(name, col); break;
                case Vector2 v: m.SetVector(name, v); break;
            }
        }
        return m;
    }
}

/// <summary>"res:path": the building world's own resource.</summary>
internal sealed class ResourcePlan(string path, Type type, int obj, string key) : ValuePlan
{
    public override object? Make(PlanRun run)
    {
        try { return run.Store.LoadOrThrow(path, type); }
        catch (ResourceLoadException e) { throw run.Fail(obj, key, e.Message, e); }
    }
}

/// <summary>A reference to an object: a template ("res:path") or an object of this file ("@id/child/...").</summary>
internal sealed class ReferencePlan : ValuePlan
{
    public string? Template { get; init; }
    /// <summary>The object with the id, when not a template.</summary>
    public int Target { get; init; } = -1;
    public string[] Children { get; init; } = Array.Empty<string>();
    public required string Text { get; init; }
    public required Type Type { get; init; }
    public required int Object { get; init; }
    public required string Key { get; init; }

    public override object? Make(PlanRun run)
    {
        GameObject go;
        string what = Text;
        if (Template is not null)
        {
            try { go = (GameObject)run.Store.LoadOrThrow(Template, typeof(GameObject)); }
            catch (ResourceLoadException e) { throw run.Fail(Object, Key, e.Message, e); }
            what = "template \"" + Template + "\"";
        }
        else go = Resolve(run, Target, Children, Text, Object, Key);

        if (Type.IsAssignableFrom(typeof(GameObject))) return go;
        if (Type == typeof(Transform)) return go.transform;
        return go.GetComponent(Type) ?? throw run.Fail(Object, Key, $"{what} has no {Type.Name} component");
    }

    /// <summary>The object with the id, then its descendants by name (children of a template instance come from the template).</summary>
    public static GameObject Resolve(PlanRun run, int target, string[] children, string text, int obj, string key)
    {
        var go = run.Objects[target];
        foreach (var name in children)
        {
            GameObject? next = null;
            foreach (var c in go.transform.children)
                if (c.gameObject.name == name) { next = c.gameObject; break; }
            go = next ?? throw run.Fail(obj, key, $"unresolved reference \"{text}\": \"{PlanRun.PathOf(go)}\" has no child named \"{name}\"");
        }
        return go;
    }
}

internal sealed class EventPlan(Type type, EventPlan.Call[] calls) : ValuePlan
{
    public sealed record Call(int Target, string[] Children, string TargetText, Type Component, string TypeName, string CallText, object? Arg, int Object, string TargetKey, string CallKey);

    public override object? Make(PlanRun run)
    {
        var ev = (EngineEvent)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var c in calls)
        {
            var target = ReferencePlan.Resolve(run, c.Target, c.Children, c.TargetText, c.Object, c.TargetKey);
            if (target.GetComponent(c.Component) is null)
                throw run.Fail(c.Object, c.CallKey, $"\"{PlanRun.PathOf(target)}\" has no {c.TypeName} component");
            ev.persistentCalls.Add(new PersistentCall { target = target, call = c.CallText, arg = c.Arg });
        }
        return ev;
    }
}
