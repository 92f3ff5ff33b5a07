/*
 * Keeps an edited string and mirrors it to a label and a placeholder. UISystem owns the focus:
 * activating or deactivating the field asks it to move the focus, and OnSelect and OnDeselect then
 * start and end the edit here. While focused, ProcessTyped plays a batch of input onto a scratch
 * builder and commits it through SetText, the path the text property also takes, so a batch raises
 * onValueChanged at most once.
 */
using System.Text;

namespace Frostbeam.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A press focuses it; typed characters, backspace and pasted
/// text go to the focused field, limited to <see cref="characterLimit"/> (0 = no limit). Return on a
/// single-line field, or the focus moving elsewhere, ends the edit.
/// </summary>
public class InputField : Selectable, IPointerDownHandler
{
    public enum LineType { SingleLine = 0, MultiLineNewline = 1 }
    public enum ContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3 }

    public int characterLimit;
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public LineType lineType = LineType.SingleLine;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    /// <summary>Blinks per second of the caret.</summary>
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 3f;
    public StringEvent onValueChanged = new();
    public StringEvent onEndEdit = new();

    private string _text = "";
    private float _focusTime;
    private readonly StringBuilder _edit = new();

    [SerializeField]
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public bool isFocused { get; private set; }

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>Whether the caret is in its visible half of the blink cycle.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused || readOnly) return false;
            // A rate of zero or less gives a steady caret and keeps the division below away from
            // zero.
            if (caretBlinkRate <= 0f) return true;
            float period = 1f / caretBlinkRate;
            // Counted from the moment of focus, so the caret starts visible: at 0.85 the period is
            // about 1.18 s and the first 0.59 s show it.
            float t = (Time.unscaledTime - _focusTime) % period;
            return t < period * 0.5f;
        }
    }

    public void ActivateInputField() => UISystem.Current.SetFocus(this);

    public void DeactivateInputField()
    {
        if (UISystem.Current.focused == this) UISystem.Current.SetFocus(null);
        else if (isFocused) EndEdit();
    }

    /// <summary>
    /// Does nothing itself, but implementing the interface makes LayoutNode list the field as a
    /// handler, so it catches presses even without a graphic.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) { }

    protected internal override void OnSelect()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        _focusTime = Time.unscaledTime;
    }

    protected internal override void OnDeselect()
    {
        if (isFocused) EndEdit();
    }

    private void EndEdit()
    {
        // Cleared before the event, so a listener that deactivates the field again cannot end the
        // edit twice.
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    protected internal override void OnEnable() => SyncDisplay();

    private void SetText(string? value, bool notify)
    {
        // Cleaning precedes the limit because it can shorten the text: with limit 3, "a\r\nb"
        // becomes "a b" and fits whole. The content type is not applied here, only to typed input.
        value = Clean(value ?? "");
        if (characterLimit > 0 && value.Length > characterLimit) value = Truncate(value, characterLimit);
        if (value == _text) { SyncDisplay(); return; }
        _text = value;
        SyncDisplay();
        // Text and label are already current when listeners run; an inactive field changes
        // silently.
        if (notify && isActiveAndEnabled) onValueChanged.Invoke(_text);
    }

    /// <summary>Keeps the label and placeholder showing the current text.</summary>
    internal void SyncDisplay()
    {
        if (textComponent is not null && textComponent && !ReferenceEquals(textComponent.text, _text) && textComponent.text != _text)
            textComponent.text = _text;
        if (placeholder is not null && placeholder && placeholder.enabled != (_text.Length == 0))
            placeholder.enabled = _text.Length == 0;
    }

    internal void SetCaretOnLabel()
    {
        if (textComponent is null || !textComponent) return;
        textComponent.drawCaret = caretVisible;
        textComponent.caretColor = caretColor;
        textComponent.caretWidth = caretWidth;
    }

    /// <summary>Applies a frame's typed input: characters, '\b' for backspace, '\n' for return.</summary>
    internal void ProcessTyped(string input)
    {
        if (!isFocused || readOnly || string.IsNullOrEmpty(input)) return;
        _edit.Clear().Append(_text);
        bool ended = false;
        // Walks whole code points, so a surrogate pair is accepted or refused as one.
        foreach (var r in input.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\b')
            {
                if (_edit.Length == 0) continue;
                // A surrogate pair takes two chars, and removing one would leave a broken half.
                int cut = _edit.Length >= 2 && char.IsLowSurrogate(_edit[^1]) && char.IsHighSurrogate(_edit[^2]) ? 2 : 1;
                _edit.Length -= cut;
                continue;
            }
            if (cp == '\n' || cp == '\r')
            {
                // The rest of the batch is dropped: "ab\ncd" adds "ab" and ends the edit.
                if (!multiLine) { ended = true; break; }
                cp = '\n';
            }
            else if (cp < 32 || cp == 127) continue;
            // Tested against the text built so far, so decimal input "1.2.3" into an empty field
            // yields "1.23".
            if (!Accepts(cp, _edit)) continue;
            int units = r.Utf16SequenceLength;
            // Skips rather than stops: with one unit left a pair is refused, yet a later
            // single-unit character or backspace still counts.
            if (characterLimit > 0 && _edit.Length + units > characterLimit) continue;
            if (units == 1) _edit.Append((char)cp);
            else { _edit.Append(char.ConvertFromUtf32(cp)); }
        }
        // Compares content, so a character typed and erased in one batch raises nothing. The
        // commit comes before the deactivation so that onEndEdit carries the new text.
        if (_edit.Length != _text.Length || !EqualsBuilder(_edit, _text)) SetText(_edit.ToString(), notify: true);
        if (ended) DeactivateInputField();
    }

    private static bool EqualsBuilder(StringBuilder sb, string s)
    {
        if (sb.Length != s.Length) return false;
        for (int i = 0; i < s.Length; i++) if (sb[i] != s[i]) return false;
        return true;
    }

    private bool Accepts(int cp, StringBuilder current) => contentType switch
    {
        ContentType.IntegerNumber => (cp >= '0' && cp <= '9') || (cp == '-' && current.Length == 0),
        ContentType.DecimalNumber => (cp >= '0' && cp <= '9') || (cp == '-' && current.Length == 0) || (cp == '.' && current.ToString().IndexOf('.') < 0),
        ContentType.Alphanumeric => (cp >= '0' && cp <= '9') || (cp >= 'a' && cp <= 'z') || (cp >= 'A' && cp <= 'Z'),
        _ => true,
    };

    private string Clean(string value)
    {
        if (multiLine) return value;
        if (value.IndexOf('\n') < 0 && value.IndexOf('\r') < 0) return value;
        // The pair goes first, so a Windows line break turns into one space, not two.
        return value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
    }

    private static string Truncate(string value, int limit)
    {
        if (value.Length <= limit) return value;
        int n = limit;
        // Backs off when the cut would split a pair: two letters plus an emoji at limit 3 keep
        // just the letters.
        if (n > 0 && char.IsHighSurrogate(value[n - 1])) n--;
        return value.Substring(0, n);
    }
}
