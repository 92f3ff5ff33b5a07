/*
 * Gives index-path access to the objects of a scene's JSON tree and handles its loading and
 * saving. Load parses through JsonTree, and the constructor makes sure an "objects" array exists
 * for the lookups to start from. Get, ListOf and All hand out live nodes, so editing them edits
 * Root. Saving canonicalizes a copy and leaves Root as it is. A path is only a position: inserting
 * or removing an earlier sibling makes it point at another object.
 */
using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;

namespace Frostbeam.Authoring.Editor;

/// <summary>
/// Where an object sits in a scene file: its index in "objects", then in each "children" array down.
/// </summary>
public readonly record struct ObjPath(int[] Indices)
{
    public static ObjPath Root(int i) => new(new[] { i });
    public ObjPath Child(int i) => new(Indices.Append(i).ToArray());
    /// <summary>
    /// Null for a top-level path, which ListOf takes to mean "objects"; so ListOf(path.Parent) is
    /// the list that holds the object.
    /// </summary>
    public ObjPath? Parent => Indices.Length > 1 ? new ObjPath(Indices[..^1]) : null;
    public int Last => Indices[^1];
    /// <summary>
    /// Copies of the struct share one Indices array, so the change is made on a clone.
    /// </summary>
    public ObjPath WithLast(int i) { var a = (int[])Indices.Clone(); a[^1] = i; return new ObjPath(a); }
    /// <summary>
    /// The generated record equality would compare the arrays by reference; paths must match by
    /// content, and GetHashCode hashes the same indices to agree.
    /// </summary>
    public bool Equals(ObjPath other) => Indices.AsSpan().SequenceEqual(other.Indices);
    public override int GetHashCode() { var h = new HashCode(); foreach (var i in Indices) h.Add(i); return h.ToHashCode(); }
    /// <summary>
    /// Strictly below: 3/0/1 is under 3/0, but 3/0 is not under itself.
    /// </summary>
    public bool IsUnder(ObjPath other) => Indices.Length > other.Indices.Length && Indices.AsSpan(0, other.Indices.Length).SequenceEqual(other.Indices);
    public override string ToString() => string.Join("/", Indices);
}

/// <summary>
/// A scene file as the editor holds it: the file's own JSON tree, so that keys and values the editor
/// knows nothing about are kept exactly, saved in the canonical layout.
/// </summary>
public sealed class SceneDocument
{
    public JsonObject Root { get; }
    public string Name { get; set; }

    public SceneDocument(string name, JsonObject root)
    {
        Name = name;
        Root = root;
        // Objects casts without a check and relies on this; a value of another kind under
        // "objects" is replaced.
        if (Root["objects"] is not JsonArray) Root["objects"] = new JsonArray();
    }

    /// <exception cref="FormatException">not JSON or a repeated key</exception>
    public static SceneDocument Load(string name, string file) =>
        new(name, JsonTree.Parse(File.ReadAllText(file)) as JsonObject ?? throw new FormatException("the file must hold one JSON object"));

    public JsonArray Objects => (JsonArray)Root["objects"]!;

    public JsonArray ListOf(ObjPath? parent)
    {
        if (parent is not { } p) return Objects;
        var o = Get(p);
        // Asking for the list of a childless object adds an empty "children" to the tree, because
        // callers need an attached array to insert into.
        if (o["children"] is not JsonArray c) o["children"] = c = new JsonArray();
        return c;
    }

    public JsonObject Get(ObjPath path)
    {
        JsonArray list = Objects;
        JsonObject? o = null;
        foreach (var i in path.Indices)
        {
            o = list[i] as JsonObject ?? throw new InvalidOperationException($"no object at {path}");
            list = o["children"] as JsonArray ?? new JsonArray();
        }
        return o ?? throw new InvalidOperationException("empty path");
    }

    public bool Exists(ObjPath path)
    {
        JsonArray? list = Objects;
        foreach (var i in path.Indices)
        {
            if (list is null || i < 0 || i >= list.Count || list[i] is not JsonObject o) return false;
            list = o["children"] as JsonArray;
        }
        return true;
    }

    /// <summary>Every object, depth first in file order, with its path.</summary>
    public IEnumerable<(ObjPath path, JsonObject obj)> All()
    {
        // Collected up front, so a caller may edit the tree while looping, though the remaining
        // paths may then be stale.
        var result = new List<(ObjPath, JsonObject)>();
        Walk(Objects, Array.Empty<int>(), result);
        return result;
    }

    private static void Walk(JsonArray list, int[] prefix, List<(ObjPath, JsonObject)> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            // Skipped entries still count in i, which keeps the paths valid for Get.
            if (list[i] is not JsonObject o) continue;
            var path = prefix.Append(i).ToArray();
            into.Add((new ObjPath(path), o));
            if (o["children"] is JsonArray c) Walk(c, path, into);
        }
    }

    /// <summary>
    /// Without a string name, the template's last segment serves: "Enemy/EnemyShooter" gives
    /// "EnemyShooter".
    /// </summary>
    public static string NameOf(JsonObject o) =>
        o["name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s
        : o["template"] is JsonValue t && t.TryGetValue<string>(out var ts) ? ts[(ts.LastIndexOf('/') + 1)..] : "GameObject";

    public string DisplayPath(ObjPath path)
    {
        var names = new List<string>();
        for (int n = 1; n <= path.Indices.Length; n++) names.Add(NameOf(Get(new ObjPath(path.Indices[..n]))));
        return string.Join("/", names);
    }

    /// <summary>The canonical text of the document (what save writes).</summary>
    public string ToCanonicalText(MaterialLibrary library) =>
        CanonicalJsonWriter.Write(new SceneCanonicalizer(library).Canonical(Root, SceneCanonicalizer.FileKind.Scene));

    public void Save(string file, MaterialLibrary library)
    {
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        SceneFormatter.WriteAtomically(file, ToCanonicalText(library));
    }

    public HashSet<string> Ids()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, o) in All())
            if (o["id"] is JsonValue v && v.TryGetValue<string>(out var id)) ids.Add(id);
        return ids;
    }
}
