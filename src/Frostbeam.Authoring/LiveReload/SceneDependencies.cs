using System.Text.Json.Nodes;
using Frostbeam.Authoring.Formatting;

namespace Frostbeam.Authoring.LiveReload;

/// <summary>
/// The resources a scene file names: its templates, and theirs in turn, and every "res:" value, as
/// resource paths. A file that can't be read adds nothing (the loader reports it).
/// </summary>
public static class SceneDependencies
{
    public static HashSet<string> Of(string sceneFile, string resourcesDir)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Queue<string>();
        Collect(sceneFile, found, todo);
        while (todo.Count > 0)
        {
            string template = todo.Dequeue();
            Collect(Path.Combine(resourcesDir, template + ".prefab.json"), found, todo);
        }
        return found;
    }

    private static void Collect(string file, HashSet<string> found, Queue<string> todo)
    {
        JsonNode root;
        try { root = JsonTree.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return; }
        Walk(root, found, todo);
    }

    private static void Walk(JsonNode? n, HashSet<string> found, Queue<string> todo)
    {
        switch (n)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    if (k == "template" && v is JsonValue tv && tv.TryGetValue<string>(out var t) && found.Add(t)) todo.Enqueue(t);
                    else Walk(v, found, todo);
                }
                break;
            case JsonArray a:
                foreach (var e in a) Walk(e, found, todo);
                break;
            case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith("res:", StringComparison.Ordinal):
                // A "res:" template is a template too: its own resources count.
                if (found.Add(s[4..])) todo.Enqueue(s[4..]);
                break;
        }
    }
}
