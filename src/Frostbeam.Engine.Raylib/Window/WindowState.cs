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

    // Read on the main thread just before the window opens, where a first use of the JSON library costs more
    // than the window's own start: a flat object of names and scalar values, which is all the game writes here.
    // Anything else (nesting, bad syntax) makes the file unusable, as a parse failure would.
    internal static (int width, int height)? Read(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        int i = 0;
        int? width = null, height = null;
        if (!Expect(json, ref i, (byte)'{')) return null;
        SkipBlank(json, ref i);
        if (i < json.Length && json[i] == '}') i++;
        else
            while (true)
            {
                if (!ReadString(json, ref i, out var name) || !Expect(json, ref i, (byte)':')) return null;
                SkipBlank(json, ref i);
                int? number = null;
                if (i < json.Length && json[i] == '"') { if (!ReadString(json, ref i, out _)) return null; }
                else if (!ReadScalar(json, ref i, out number)) return null;
                if (name.SequenceEqual("width"u8)) width = number;
                else if (name.SequenceEqual("height"u8)) height = number;
                SkipBlank(json, ref i);
                if (i >= json.Length) return null;
                if (json[i++] == '}') break;
                if (json[i - 1] != ',') return null;
            }
        SkipBlank(json, ref i);
        if (i != json.Length) return null;
        return width is int w and >= MinSize and <= MaxSize && height is int h and >= MinSize and <= MaxSize ? (w, h) : null;
    }

    private static void SkipBlank(ReadOnlySpan<byte> s, ref int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
    }

    private static bool Expect(ReadOnlySpan<byte> s, ref int i, byte c)
    {
        SkipBlank(s, ref i);
        if (i >= s.Length || s[i] != c) return false;
        i++;
        return true;
    }

    // A name or text value; escapes are kept as written (no name the game reads has any).
    private static bool ReadString(ReadOnlySpan<byte> s, ref int i, out ReadOnlySpan<byte> text)
    {
        text = default;
        if (!Expect(s, ref i, (byte)'"')) return false;
        int start = i;
        while (i < s.Length && s[i] != '"')
        {
            if (s[i] < 0x20) return false;
            i += s[i] == '\\' ? 2 : 1;
        }
        if (i >= s.Length) return false;
        text = s[start..i++];
        return true;
    }

    // true, false, null or a number: a whole number in range comes back as its value, anything else as null.
    private static bool ReadScalar(ReadOnlySpan<byte> s, ref int i, out int? number)
    {
        number = null;
        int start = i;
        while (i < s.Length && (char.IsAsciiLetterOrDigit((char)s[i]) || s[i] is (byte)'-' or (byte)'+' or (byte)'.')) i++;
        var token = s[start..i];
        if (token.SequenceEqual("true"u8) || token.SequenceEqual("false"u8) || token.SequenceEqual("null"u8)) return true;
        if (token.IsEmpty || !(token[0] == '-' || char.IsAsciiDigit((char)token[0]))) return false;
        if (int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) number = n;
        else if (!double.TryParse(token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return false;
        return true;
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
