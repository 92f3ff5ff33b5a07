using System.Text;

namespace Frostbeam.Engine.Core;

/// <summary>
/// Text from outside parties (servers, files) made safe to write into a log line: control characters,
/// line and paragraph separators and lone surrogates become visible escapes, so a reply can neither forge
/// log lines nor send terminal control sequences.
/// </summary>
public static class LogText
{
    /// <summary>Every control character escaped, line breaks included: for text that came from outside.</summary>
    public static string Escape(string? text) => EscapeCore(text ?? "", keepNewlines: false);

    /// <summary>What the log itself applies to every message: like <see cref="Escape"/> but line breaks stay (stack traces).</summary>
    internal static string Clean(string text) => EscapeCore(text, keepNewlines: true);

    private static string EscapeCore(string text, bool keepNewlines)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i, keepNewlines)) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!NeedsEscape(text, i, keepNewlines)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("X2"));
                    else sb.Append("\\u").Append(((int)c).ToString("X4"));
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i, bool keepNewlines)
    {
        char c = text[i];
        if (c == '\n') return !keepNewlines;
        if (char.IsControl(c) || c is '\u2028' or '\u2029') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
