/*
 * Checks how text is cut into lines and how the resulting block is aligned in a rectangle.
 * BreakLines and Arrange both fill a list that the caller passes in, and the tests compare its
 * entries with widths computed from the fixed character metrics.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.UI;

[Trait("Category", "unit")]
public class TextLayoutTests
{
    // With the stand-in metrics Latin letters are 0.55 em, spaces 0.3 em and Chinese characters 1 em.
    [Theory]
    [InlineData("hello world", 10f, 1000f, new[] { "hello world" })]
    [InlineData("hello world", 10f, 40f, new[] { "hello", "world" })]           // 5.5 em fits, 11.3 does not
    [InlineData("a\nb\n\nc", 10f, 1000f, new[] { "a", "b", "", "c" })]
    [InlineData("你好世界", 10f, 25f, new[] { "你好", "世界" })]
    [InlineData("你好，世界", 10f, 25f, new[] { "你", "好，", "世界" })]         // a comma never starts a line
    [InlineData("abcdefghij", 10f, 20f, new[] { "abc", "def", "ghi", "j" })]  // no space: cut where it overflows
    [InlineData("开始 Start", 10f, 45f, new[] { "开始", "Start" })]
    public void Lines_break_at_spaces_between_wide_characters_and_at_newlines(string text, float size, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        // At size 10 "hello" is 27.5 wide and the whole text 58, so a width of 40 forces a break
        // at the space.
        TextLayout.BreakLines(text, size, width, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.start, l.length)).ToArray());
        // A single character cannot be split further, so it alone may exceed the width.
        Assert.All(lines, l => Assert.True(l.width <= width + 1e-3f || l.length == 1));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 50f - 5.5f, 50f + 12f)]
    [InlineData(TextAnchor.LowerRight, 100f - 11f, 24f)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor anchor, float firstX, float firstTop)
    {
        var label = new Text { text = "ab\nabcd", fontSize = 10, alignment = anchor };
        var lines = new List<TextLine>();
        // The lines are 11 and 22 wide and the block 24 high. Each line is aligned by its own
        // width, and y grows upwards.
        TextLayout.Arrange(label, new Rect(0, 0, 100, 100), lines);
        Assert.Equal(2, lines.Count);
        Assert.Equal(firstX, lines[0].x, 3);
        Assert.Equal(firstTop, lines[0].top, 3);
        Assert.Equal(firstTop - 12f, lines[1].top, 3);   // line height 1.2 em
    }
}
