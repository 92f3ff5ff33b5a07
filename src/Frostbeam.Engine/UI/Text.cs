namespace Frostbeam.Engine.UI;

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A text label: Chinese and Latin script in one font, "\n" breaks lines, long lines wrap at spaces
/// (and between Chinese characters) when <see cref="horizontalOverflow"/> is Wrap.
/// </summary>
public class Text : MaskableGraphic
{
    public string text = "";
    /// <summary>Height of the type in canvas units.</summary>
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Optional font name; the shared interface font is used for every name it does not know.</summary>
    public string font = "";

    /// <summary>Set by an input field whose caret belongs at the end of this text this frame.</summary>
    internal bool drawCaret;
    internal Color caretColor;
    internal float caretWidth;

    public Text() => color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float preferredWidth => TextLayout.PreferredWidth(text ?? "", fontSize);

    /// <summary>Height of all lines wrapped at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            float w = horizontalOverflow == HorizontalWrapMode.Wrap ? UILayout.LocalRect(transform).width : float.PositiveInfinity;
            int n = TextLayout.CountLines(text ?? "", fontSize, w);
            return n * TextLayout.LineHeight(fontSize, lineSpacing);
        }
    }
}
