using System.Text;
using System.Threading.Channels;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// Appends log lines to "frostbeam.log" in the data directory on a background thread, so logging never
/// waits on the disk. When the file would pass <see cref="MaxBytes"/> it becomes "frostbeam.log.1"
/// (replacing the older one) and a new file starts.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "frostbeam.log";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private FileStream? _file;
    private bool _broken;
    private readonly TimeProvider _clock;

    public string FilePath { get; }
    public string RolledPath => FilePath + ".1";
    public long MaxBytes { get; }

    /// <param name="clock">Stamps each line; the system's clock when none is given.</param>
    public FileLogSink(string directory, long maxBytes = DefaultMaxBytes, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        MaxBytes = Math.Max(256, maxBytes);
        _writer = Task.Run(WriteLoop);
    }

    public void Write(LogLevel level, string message)
    {
        char tag = level switch { LogLevel.Error => 'E', LogLevel.Warning => 'W', _ => 'I' };
        _lines.Writer.TryWrite($"{_clock.GetUtcNow().UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {tag} {message}\n");
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task WriteLoop()
    {
        var reader = _lines.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var line)) Append(line);
                _file?.Flush();
            }
        }
        finally
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Append(string line)
    {
        if (_broken) return;
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line);
            _file ??= Open();
            if (_file.Length > 0 && _file.Length + bytes.Length > MaxBytes)
            {
                _file.Dispose();
                File.Move(FilePath, RolledPath, overwrite: true);
                _file = Open();
            }
            _file.Write(bytes);
        }
        catch (Exception e)
        {
            // The log cannot report its own failure through itself; say it once where a person will see it.
            _broken = true;
            Console.Error.WriteLine($"error: log file '{FilePath}' can't be written: {e.Message}");
        }
    }

    private FileStream Open() => new(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
}
