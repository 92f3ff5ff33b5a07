/*
 * Checks how LogText.Escape makes control characters visible, and that Debug applies such escaping
 * before a line reaches the sinks.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

[Trait("Category", "unit")]
public class LogTextTests
{
    [Theory]
    [InlineData("plain 冰 text 😀", "plain 冰 text 😀")]
    [InlineData("a\u001b[31mred", "a\\x1B[31mred")]
    [InlineData("line\r\nforged", "line\\r\\nforged")]
    [InlineData("nul\0bell\u0007del\u007f", "nul\\x00bell\\x07del\\x7F")]
    [InlineData("c1\u0085\u009b sep\u2028", "c1\\x85\\x9B sep\\u2028")]
    public void Outside_text_is_escaped_so_it_can_neither_forge_lines_nor_control_a_terminal(string text, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text));
    }

    [Fact]
    public void Lone_surrogates_are_escaped_and_pairs_kept()
    {
        // Built in code: theory data would mend the lone halves on the way in.
        string text = "lone " + '\ud800' + " and " + '\udc00' + " pair \ud83d\ude00";
        Assert.Equal("lone \\uD800 and \\uDC00 pair \ud83d\ude00", LogText.Escape(text));
    }

    [Fact]
    public void Every_log_line_reaches_the_sinks_without_control_bytes_but_keeps_its_line_breaks()
    {
        using var log = new LogCapture();
        Debug.LogError("status \u001b]0;owned\u0007 line\nnext\tcell\r");
        // Unlike Escape alone, the log path keeps the line feed, while the tab and the carriage
        // return are still escaped.
        Assert.Equal("status \\x1B]0;owned\\x07 line\nnext\\tcell\\r", Assert.Single(log.Errors));
    }
}
