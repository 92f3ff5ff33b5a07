/*
 * Checks how the window size is saved to and loaded from a small JSON file. Load has three
 * outcomes: a size, null without a word when there is no file, and null with one logged error when
 * the file cannot be used. xUnit makes a new instance for each case, so each has its own folder
 * and log sink, set up in the constructor and removed in Dispose.
 */
using Frostbeam.Engine.Raylib.Window;
using Xunit;

namespace Frostbeam.Render.Tests.Window;

[Collection("engine")]
public sealed class WindowStateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "frostbeam-window-" + Guid.NewGuid().ToString("N"));
    private readonly ListSink _log = new();

    public WindowStateTests()
    {
        Directory.CreateDirectory(_dir);
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void SizeIsRememberedAcrossRuns()
    {
        // The "nested" folder does not exist yet, so Save has to create it.
        var path = Path.Combine(_dir, "nested", "window.json");
        WindowState.Save(path, 612, 1088);
        Assert.Equal((612, 1088), WindowState.Load(path));
        // No temporary file may stay beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void MissingFileMeansDefaultsWithoutComplaint()
    {
        Assert.Null(WindowState.Load(Path.Combine(_dir, "window.json")));
        Assert.Null(WindowState.Load(null));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Accepted forms include a leading byte order mark, free spacing, either order and unknown
    /// names with plain values. When a name is repeated the last value wins: 99 and then 612 gives
    /// 612.
    /// </summary>
    [Theory]
    [InlineData("{\"width\":612,\"height\":1088}")]
    [InlineData("\uFEFF{\"width\":612,\"height\":1088}")]
    [InlineData(" {\n  \"height\" : 1088 ,\r\n\t\"width\": 612 }\n")]
    [InlineData("{\"fullscreen\": false, \"width\": 612, \"title\": \"a \\\"b\\\" c\", \"height\": 1088, \"x\": null, \"scale\": 1.5}")]
    [InlineData("{\"width\": 99, \"width\": 612, \"height\": 1088}")]
    public void A_size_file_of_names_and_plain_values_is_read(string content)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, content);
        Assert.Equal((612, 1088), WindowState.Load(path));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Refused are broken syntax, text after the closing brace, nested objects, and sizes that are
    /// missing, quoted, negative, or written with a fraction or exponent. Well-formed numbers can
    /// fail too: a width of 10 is too small and a height of 99999999 too large.
    /// </summary>
    [Theory]
    [InlineData("{\"width\":612,\"height\":1088} x")]
    [InlineData("{\"width\":612,\"height\":1088}{}")]
    [InlineData("{\"width\":612,\"height\":1088")]
    [InlineData("{\"width\":612 \"height\":1088}")]
    [InlineData("{\"width\":612,\"height\":1088,}")]
    [InlineData("{\"width\":612,\"height\":1088,\"more\":{\"a\":1}}")]
    [InlineData("{\"width\":612.5,\"height\":1088}")]
    [InlineData("{\"width\":612,\"height\":1088e0}")]
    [InlineData("{\"width\":-612,\"height\":1088}")]
    [InlineData("{\"width\":612,\"height\":\"1088}")]
    [InlineData("{width:612,height:1088}")]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{ "width": 540 }""")]
    [InlineData("""{ "width": "540", "height": 960 }""")]
    [InlineData("""{ "width": 10, "height": 960 }""")]
    [InlineData("""{ "width": 540, "height": 99999999 }""")]
    public void DamagedFileIsReportedAndIgnored(string content)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, content);
        Assert.Null(WindowState.Load(path));
        // Exactly one error is expected, and it must name the file so that a user can find it.
        var error = Assert.Single(_log.Errors);
        Assert.Contains(path, error);
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Errors = new();
        public void Write(LogLevel level, string message)
        {
            // Keeps errors only, so messages of other levels do not disturb the checks. The lock
            // allows for messages written from several threads.
            if (level == LogLevel.Error) lock (Errors) Errors.Add(message);
        }
    }
}
