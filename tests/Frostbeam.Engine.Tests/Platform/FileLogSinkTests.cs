/*
 * Checks the log sink that writes to "frostbeam.log" in a directory and rolls it to
 * "frostbeam.log.1" at a size limit. Each test closes the sink before it reads the files back, so
 * the checks see finished files.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

[Trait("Category", "unit")]
public class FileLogSinkTests
{
    [Fact]
    public void Lines_are_written_with_their_level()
    {
        using var dir = new TempDir();
        using (var sink = new FileLogSink(dir.Path))
        {
            sink.Write(LogLevel.Info, "started");
            sink.Write(LogLevel.Warning, "slow");
            sink.Write(LogLevel.Error, "zrv 无网络");
        }
        var lines = File.ReadAllLines(dir.File("frostbeam.log"));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" I started", lines[0]);
        Assert.EndsWith(" W slow", lines[1]);
        Assert.EndsWith(" E zrv 无网络", lines[2]);
        // The first 24 characters are the timestamp, which holds no space; the level letter and
        // the text follow it.
        Assert.True(DateTime.TryParse(lines[0][..24], out _), lines[0]);
    }

    [Fact]
    public void The_file_rolls_at_its_limit_and_keeps_one_old_file()
    {
        using var dir = new TempDir();
        const int limit = 1000;
        using (var sink = new FileLogSink(dir.Path, limit))
        {
            // Each line is about 60 bytes: 50 lines fill the file about three times.
            for (int i = 0; i < 50; i++) sink.Write(LogLevel.Info, $"line {i:D3} " + new string('x', 20));
        }
        var current = File.ReadAllLines(dir.File("frostbeam.log"));
        var old = File.ReadAllLines(dir.File("frostbeam.log.1"));
        Assert.False(File.Exists(dir.File("frostbeam.log.2")));
        Assert.True(new FileInfo(dir.File("frostbeam.log")).Length <= limit);
        Assert.True(new FileInfo(dir.File("frostbeam.log.1")).Length <= limit);
        Assert.EndsWith("line 049 " + new string('x', 20), current[^1]);
        // The old file holds the lines just before the current ones, with nothing lost between them.
        int lastOld = int.Parse(old[^1].Split(' ')[3]);
        int firstCurrent = int.Parse(current[0].Split(' ')[3]);
        Assert.Equal(lastOld + 1, firstCurrent);
        Assert.True(old.Length + current.Length < 50); // the oldest lines are gone
    }

    [Fact]
    public void A_sink_added_to_the_log_receives_engine_log_lines()
    {
        using var dir = new TempDir();
        var sink = new FileLogSink(dir.Path);
        Debug.AddSink(sink);
        try { Debug.LogError("zrv something failed " + dir.Path); }
        finally
        {
            // The sink leaves the log before it is closed, or a later log line could be sent to a
            // closed file. The finally block keeps it from staying registered after a failure.
            Debug.RemoveSink(sink);
            sink.Dispose();
        }
        Assert.Contains(File.ReadAllLines(dir.File("frostbeam.log")), l => l.EndsWith(" E zrv something failed " + dir.Path));
    }
}
