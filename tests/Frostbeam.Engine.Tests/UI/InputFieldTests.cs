/*
 * Drives a text input field the way a player would: click to focus, push text or a paste into the
 * host's input, run a frame, then read the field and its events. Build makes the small form the
 * tests share, and its Form object records the change and end-of-edit notifications in order. The
 * tests create the host before calling Build and run a frame before the first click, so that the
 * field has been laid out when it is hit.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.UI.UiBuilder;

namespace Frostbeam.Engine.Tests.UI;

[Trait("Category", "unit")]
public class InputFieldTests
{
    /// <summary>
    /// Holds the parts a test needs to inspect, plus the arguments of the two events in the order
    /// they were raised.
    /// </summary>
    private sealed class Form
    {
        public InputField field = null!;
        public Text label = null!, placeholder = null!;
        public readonly List<string> changes = new(), ends = new();
    }

    /// <summary>
    /// The limit is set before the listeners are attached, and a limit of 0 means unlimited. The
    /// button at the bottom exists to give a click somewhere else to move the focus to.
    /// </summary>
    private static Form Build(int limit = 0)
    {
        var f = new Form();
        var c = Canvas("ui");
        var rt = Rect(c, "field", new Vector2(0, 200), new Vector2(600, 100));
        rt.gameObject.AddComponent<Image>();
        f.field = rt.gameObject.AddComponent<InputField>();
        f.label = Rect(rt, "text", Vector2.Zero, new Vector2(580, 90)).gameObject.AddComponent<Text>();
        f.placeholder = Rect(rt, "hint", Vector2.Zero, new Vector2(580, 90)).gameObject.AddComponent<Text>();
        f.placeholder.text = "请输入姓名";
        f.field.textComponent = f.label;
        f.field.placeholder = f.placeholder;
        f.field.characterLimit = limit;
        f.field.onValueChanged.AddListener(s => f.changes.Add(s));
        f.field.onEndEdit.AddListener(s => f.ends.Add(s));
        Button(c, "elsewhere", new Vector2(0, -400), new Vector2(300, 100));
        return f;
    }

    /// <summary>
    /// These must match the positions used in Build, or the clicks miss their targets.
    /// </summary>
    private static readonly Vector2 FieldPoint = Screen(0, 200), Elsewhere = Screen(0, -400);

    private static void Type(HeadlessHost host, string s)
    {
        // The pushed text is consumed by the next frame, so one call gives one change notification
        // however many characters it holds: "Li" then "雷" record two entries.
        host.Runtime.Input.PushText(s);
        host.RunFrame();
    }

    [Fact]
    public void Typing_reaches_only_a_focused_field_and_shows_in_its_label()
    {
        using var host = new HeadlessHost();
        var f = Build();
        host.RunFrame();
        // Nothing has been clicked yet, so this text must be lost and not kept for when the field
        // gains focus.
        Type(host, "ignored");
        Assert.Equal("", f.field.text);
        Assert.True(f.placeholder.enabled);

        Click(host, FieldPoint);
        Assert.True(f.field.isFocused);
        Type(host, "Li");
        Type(host, "雷");
        Assert.Equal("Li雷", f.field.text);
        Assert.Equal("Li雷", f.label.text);
        Assert.False(f.placeholder.enabled);
        Assert.Equal(new[] { "Li", "Li雷" }, f.changes);

        Click(host, Elsewhere);              // focus moves to the button: the edit ends
        Assert.False(f.field.isFocused);
        Assert.Equal(new[] { "Li雷" }, f.ends);
        Type(host, "x");
        Assert.Equal("Li雷", f.field.text);
    }

    [Theory]
    [InlineData(0, "abc", "\b", "ab")]
    [InlineData(0, "a", "\b\b\bz", "z")]                 // backspace on empty text does nothing
    [InlineData(0, "名字", "\b字", "名字")]
    [InlineData(4, "", "abcdef", "abcd")]                 // the limit drops the rest
    [InlineData(4, "abcd", "\bxy", "abcx")]
    [InlineData(18, "", "11010519491231002X", "11010519491231002X")]
    [InlineData(0, "", "a\u0001b", "ab")]                 // control characters are dropped
    public void Backspace_limit_and_control_characters(int limit, string start, string typed, string expected)
    {
        using var host = new HeadlessHost();
        var f = Build(limit);
        f.field.text = start;
        host.RunFrame();
        Click(host, FieldPoint);
        // Characters are applied one by one in order, so a backspace frees room under the limit:
        // "abcd" becomes "abc", x fits as the fourth character and y is dropped.
        Type(host, typed);
        Assert.Equal(expected, f.field.text);
    }

    [Fact]
    public void Paste_joins_lines_and_respects_the_limit()
    {
        using var host = new HeadlessHost();
        var f = Build(limit: 10);
        host.RunFrame();
        Click(host, FieldPoint);
        host.Runtime.Input.PushPaste("张三\r\nLi Lei\nmore text");
        host.RunFrame();
        // The \r\n pair turns into a single space. The name takes 2 characters, the space 1, "Li
        // Lei" 6 and the second space 1, which reaches the limit of 10 and cuts off the last line.
        Assert.Equal("张三 Li Lei ", f.field.text);
        Assert.True(f.field.isFocused);       // a pasted line break is not a return
        Assert.Single(f.changes);
    }

    [Fact]
    public void Return_ends_the_edit_and_the_caret_blinks_while_focused()
    {
        using var host = new HeadlessHost();
        var f = Build();
        host.RunFrame();
        Click(host, FieldPoint);
        Assert.True(f.label.drawCaret);
        bool sawHidden = false;
        // Stops at the first frame with a hidden caret, so the blink period may change as long as
        // it hides within 60 frames.
        for (int i = 0; i < 60 && !sawHidden; i++) { host.RunFrame(); sawHidden = !f.label.drawCaret; }
        Assert.True(sawHidden);

        // The line break ends the edit in the middle of the pushed text, and the rest no longer
        // finds a focused field.
        Type(host, "ok\nignored");
        Assert.Equal("ok", f.field.text);
        Assert.False(f.field.isFocused);
        Assert.Equal(new[] { "ok" }, f.ends);
        // The label's caret gets one more frame to follow the loss of focus.
        host.RunFrame();
        Assert.False(f.label.drawCaret);
    }

    [Fact]
    public void Setting_text_by_code_applies_the_limit_and_notifies()
    {
        using var host = new HeadlessHost();
        var f = Build(limit: 3);
        host.RunFrame();
        // The field is not focused here, and the checks run without a frame between, so the limit
        // and the notification apply inside the setter.
        f.field.text = "abcdef";
        Assert.Equal("abc", f.field.text);
        Assert.Equal(new[] { "abc" }, f.changes);
        // Assigning the value already held must not notify again.
        f.field.text = "abc";
        Assert.Single(f.changes);
    }
}
