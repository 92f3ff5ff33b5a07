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
            if (Read(BoundedFile.ReadAllBytes(path, 64 * 1024)) is { } size) return size;
            Debug.LogError($"window size file \"{path}\" holds no usable width and height; using the default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"window size file \"{path}\" could not be read ({e.Message}); using the default size");
        }
        return null;
    }

    // Read on the main thread just before the window opens: the library's forward-only reader, not a document or
    // the serializer, whose first use costs more than the window's own start. The game writes a flat object of
    // names and scalar values here; anything else (nesting, bad syntax, trailing text) makes the file unusable.
    internal static (int width, int height)? Read(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        int? width = null, height = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isWidth = reader.ValueTextEquals("width"u8), isHeight = reader.ValueTextEquals("height"u8);
                if (!reader.Read() || reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) return null;
                int? number = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) ? n : null;
                if (isWidth) width = number;
                else if (isHeight) height = number;
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        return width is int w and >= MinSize and <= MaxSize && height is int h and >= MinSize and <= MaxSize ? (w, h) : null;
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
