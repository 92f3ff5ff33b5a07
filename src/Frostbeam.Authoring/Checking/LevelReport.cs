using System.Text.Json;

namespace Frostbeam.Authoring.Checking;

/// <summary>One thing wrong with a level: where (point, window, object, when known) and what.</summary>
public sealed record Problem(string? Point, string? Window, string? Object, string What);

/// <summary>What the checker found in one level; prints as one JSON line.</summary>
public sealed class LevelReport
{
    private readonly List<Problem> _problems = new();
    private readonly Dictionary<string, (int index, float amount)> _worst = new();

    public LevelReport(string scene) => Scene = scene;

    public string Scene { get; }
    public IReadOnlyList<Problem> Problems => _problems;
    public bool Pass => _problems.Count == 0;

    public void Add(Problem p) => _problems.Add(p);

    /// <summary>
    /// Adds a framing problem once per point, window, object and kind; when it comes back, keeps the worst
    /// amount seen, so a target drifting out of view is reported by how far it went.
    /// </summary>
    public void AddMeasured(string point, string window, string obj, string kind, float amount, Func<float, string> describe)
    {
        string key = point + "\n" + window + "\n" + obj + "\n" + kind;
        if (_worst.TryGetValue(key, out var seen))
        {
            if (amount <= seen.amount) return;
            _worst[key] = (seen.index, amount);
            _problems[seen.index] = new Problem(point, window, obj, describe(amount));
            return;
        }
        _worst[key] = (_problems.Count, amount);
        _problems.Add(new Problem(point, window, obj, describe(amount)));
    }

    public string ToJsonLine()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteBoolean("pass", Pass);
            w.WriteStartArray("problems");
            foreach (var p in _problems)
            {
                w.WriteStartObject();
                if (p.Point is not null) w.WriteString("point", p.Point);
                if (p.Window is not null) w.WriteString("window", p.Window);
                if (p.Object is not null) w.WriteString("object", p.Object);
                w.WriteString("what", p.What);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a line written by <see cref="ToJsonLine"/> (a worker process's answer); null if it is not one.</summary>
    public static LevelReport? FromJsonLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scene", out var scene) || scene.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("problems", out var problems) || problems.ValueKind != JsonValueKind.Array)
                return null;
            var report = new LevelReport(scene.GetString()!);
            foreach (var p in problems.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("what", out var what) || what.ValueKind != JsonValueKind.String) return null;
                report.Add(new Problem(Text(p, "point"), Text(p, "window"), Text(p, "object"), what.GetString()!));
            }
            return report;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
