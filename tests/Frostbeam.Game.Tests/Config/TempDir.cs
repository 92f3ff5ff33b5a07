/*
 * Gives a test its own uniquely named directory under the system temp path, created on
 * construction and deleted with its contents on Dispose.
 */
namespace Frostbeam.Game.Tests.Config;

/// <summary>A fresh directory, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostbeam-settings-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use or a refused delete leaves the directory behind instead of failing
        // the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
