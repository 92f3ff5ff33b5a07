namespace Frostbeam.Engine.UI;

/// <summary>Glyph widths in ems (multiples of the font size). The backend installs the real font's.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a codepoint, in ems.</summary>
    float Advance(int codepoint);
    /// <summary>Distance between baselines of two lines at line spacing 1, in ems.</summary>
    float LineHeight { get; }
}

/// <summary>Stand-in metrics without a font: Chinese and full-width forms one em, spaces 0.3, the rest 0.55.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(int cp) => cp == ' ' ? 0.3f : TextLayout.IsWide(cp) ? 1f : cp < 32 ? 0f : 0.55f;
    public float LineHeight => 1.2f;
}

/// <summary>One laid-out line: a range of the text and its place in the element (local units, y up).</summary>
public struct TextLine
{
    public int start;
    public int length;
    public float width;
    /// <summary>Left edge of the line.</summary>
    public float x;
    /// <summary>Top of the line box.</summary>
    public float top;
}

/// <summary>Line breaking and alignment of interface texts, shared by drawing, preferred sizes and tests.</summary>
public static class TextLayout
{
    private static readonly ITextMeasurer s_approximate = new ApproximateTextMeasurer();
    private static readonly WorldLocal<ITextMeasurer?> s_measurer = new();

    /// <summary>How the current world measures text: the backend's font once it draws, an estimate before.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static ITextMeasurer Measurer
    {
        get => s_measurer.Value ?? s_approximate;
        set => s_measurer.Value = value;
    }

    public static void UseMeasurer(EngineRuntime world, ITextMeasurer? measurer) => s_measurer.Set(world, measurer);

    public static float LineHeight(float fontSize, float lineSpacing) => fontSize * Measurer.LineHeight * lineSpacing;

    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x20000;

    // Closing punctuation never starts a line; opening punctuation never ends one.
    private static bool NoBreakBefore(int cp) => cp is '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '》' or '…' or ',' or '.' or '!' or '?' or ')' or ';' or ':';
    private static bool NoBreakAfter(int cp) => cp is '（' or '「' or '『' or '《' or '(';

    private static int CodepointAt(string s, int i, out int units)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return c;
    }

    public static float MeasureRange(string s, int start, int length, float fontSize)
    {
        float w = 0f;
        var measurer = Measurer;
        for (int i = start, end = start + length; i < end;)
        {
            int cp = CodepointAt(s, i, out int u);
            w += measurer.Advance(cp);
            i += u;
        }
        return w * fontSize;
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (infinite: only at "\n").</summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        int lineStart = 0, breakAt = -1;
        float width = 0f;
        int i = 0;
        int prevCp = 0;
        var measurer = Measurer;
        while (i < text.Length)
        {
            int cp = CodepointAt(text, i, out int units);
            if (cp == '\n')
            {
                Emit(text, lineStart, i, fontSize, lines);
                i += units; lineStart = i; breakAt = -1; width = 0f; prevCp = 0;
                continue;
            }
            if (cp == '\r') { i += units; continue; }
            float adv = measurer.Advance(cp) * fontSize;
            // A wide character may start a new line (unless it is closing punctuation).
            if (i > lineStart && cp != ' ' && (IsWide(cp) || IsWide(prevCp)) && !NoBreakBefore(cp) && !NoBreakAfter(prevCp))
                breakAt = i;
            if (width + adv > maxWidth && i > lineStart)
            {
                if (cp == ' ')
                {
                    Emit(text, lineStart, i, fontSize, lines);
                    i += units; lineStart = i; breakAt = -1; width = 0f; prevCp = 0;
                    continue;
                }
                int cut = breakAt > lineStart ? breakAt : i;
                Emit(text, lineStart, cut, fontSize, lines);
                lineStart = cut;
                while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
                breakAt = -1;
                width = MeasureRange(text, lineStart, i - lineStart, fontSize);
            }
            width += adv;
            if (cp == ' ') breakAt = i + units;
            prevCp = cp;
            i += units;
        }
        Emit(text, lineStart, text.Length, fontSize, lines);
    }

    private static void Emit(string text, int start, int end, float fontSize, List<TextLine> lines)
    {
        int e = end;
        while (e > start && (text[e - 1] == ' ' || text[e - 1] == '\r')) e--;
        lines.Add(new TextLine { start = start, length = e - start, width = MeasureRange(text, start, e - start, fontSize) });
    }

    /// <summary>Breaks and places the lines of a label inside <paramref name="rect"/> (local units, y up).</summary>
    public static void Arrange(Text label, Rect rect, List<TextLine> lines)
    {
        string s = label.text ?? "";
        float maxW = label.horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(rect.width, 0f) : float.PositiveInfinity;
        BreakLines(s, label.fontSize, maxW, lines);
        float lh = LineHeight(label.fontSize, label.lineSpacing);
        if (label.verticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = lh <= 0f ? lines.Count : (int)MathF.Floor(rect.height / lh + 1e-3f);
            if (fit < lines.Count) lines.RemoveRange(Math.Max(fit, 0), lines.Count - Math.Max(fit, 0));
        }
        float total = lines.Count * lh;
        int a = (int)label.alignment;
        int col = a % 3, row = a / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMin + rect.height * 0.5f + total * 0.5f,
            _ => rect.yMin + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            l.x = col switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - l.width) * 0.5f,
                _ => rect.xMax - l.width,
            };
            l.top = top - i * lh;
            lines[i] = l;
        }
    }

    /// <summary>Where the caret goes after the last character of arranged lines (top of its line box).</summary>
    public static void CaretAt(Text label, Rect rect, List<TextLine> lines, out float x, out float top)
    {
        if (lines.Count > 0)
        {
            var last = lines[^1];
            x = last.x + last.width;
            top = last.top;
            return;
        }
        float lh = LineHeight(label.fontSize, label.lineSpacing);
        int a = (int)label.alignment;
        int col = a % 3, row = a / 3;
        x = col == 0 ? rect.xMin : col == 1 ? rect.xMin + rect.width * 0.5f : rect.xMax;
        top = row == 0 ? rect.yMax : row == 1 ? rect.yMin + (rect.height + lh) * 0.5f : rect.yMin + lh;
    }

    [ThreadStatic] private static List<TextLine>? t_scratch;

    public static int CountLines(string text, float fontSize, float maxWidth)
    {
        var l = t_scratch ??= new List<TextLine>(8);
        BreakLines(text, fontSize, maxWidth, l);
        return l.Count;
    }

    public static float PreferredWidth(string text, float fontSize)
    {
        var l = t_scratch ??= new List<TextLine>(8);
        BreakLines(text, fontSize, float.PositiveInfinity, l);
        float w = 0f;
        foreach (var x in l) w = MathF.Max(w, x.width);
        return w;
    }

    /// <summary>Every distinct codepoint of the given texts (for baking glyphs).</summary>
    public static void CollectCodepoints(string? text, HashSet<int> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32) into.Add(r.Value);
    }
}
