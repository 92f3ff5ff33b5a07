using System.Text.Json;

namespace Frostbeam.Engine.Raylib.Window;

/// <summary>The remembered window size ("window.json"): read at start, written atomically at exit.</summary>
internal static class WindowState
{
    public const int MinSize = 160;
    public const int MaxSize = 16384;

    /// <summary>The saved size, or null when there is none or it is unusable (reported, never thrown).</summary>
    public static (int width, int height)? Load(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, 64 * 1024));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int width)
                && root.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out int height)
                && width is >= MinSize and <= MaxSize && height is >= MinSize and <= MaxSize)
                return (width, height);
            Debug.LogError($"window size file \"{path}\" holds no usable width and height; using the default size");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"window size file \"{path}\" could not be read ({e.Message}); using the default size");
        }
        return null;
    }

    public static void Save(string? path, int width, int height)
    {
        if (string.IsNullOrEmpty(path) || width < MinSize || height < MinSize) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(f, new Dictionary<string, int> { ["width"] = width, ["height"] = height });
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"window size file \"{path}\" could not be written: {e.Message}");
        }
    }
}
