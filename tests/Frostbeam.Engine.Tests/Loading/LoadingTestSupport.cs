
/*
 * Gives the loading tests a temporary assets tree, a recorder of log lines and the paths of the
 * fixture and repository assets. A test writes files through TempAssets, hands Root to the loader,
 * and reads from LogCapture what was logged meanwhile. Both take effect in their constructor and
 * are undone by Dispose, so tests hold them with using.
 */
namespace Frostbeam.Engine.Tests.Loading;

/// <summary>A throw-away assets folder with Scenes/ and Resources/.</summary>
public sealed class TempAssets : IDisposable
{
    public string Root { get; }

    public TempAssets()
    {
        // The GUID gives each instance a folder of its own, so one test can hold two at once.
        Root = Path.Combine(Path.GetTempPath(), "frostbeam-loading-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
    }

    public string Write(string relative, string text)
    {
        var p = Path.Combine(Root, relative);
        // The relative path may name folders that don't exist yet, such as Resources/Chain;
        // existing ones are left as they are.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public string Write(string relative, byte[] bytes)
    {
        var p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    public string Scene(string name, string json) => Write($"Scenes/{name}.scene.json", json);

    public void Dispose()
    {
        // A file still in use raises IOException, which must not fail a finished test; other
        // exceptions still get out.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<(LogLevel level, string message)> Lines = new();
    public LogCapture() => Debug.AddSink(this);
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public List<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();
    public List<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
    public void Dispose() => Debug.RemoveSink(this);
}

public static class FixturePaths
{
    /// <summary>The fixture assets folder copied next to the tests.</summary>
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Loading", "assets");

    /// <summary>The repository's own assets folder.</summary>
    public static string RepoAssets
    {
        get
        {
            // Climbs from the test output folder; Parent is null at the drive's root, which ends
            // the loop.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }
}
