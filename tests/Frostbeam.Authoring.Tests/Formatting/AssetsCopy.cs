
/*
 * Gives a test its own asset files under the temp folder and turns a whole assets folder into
 * comparable text. The constructor copies the files, Write and Read work on paths relative to Dir,
 * and Dispose deletes the copy. LoadAll is independent of any instance: it loads a folder in a new
 * host and returns one SceneDump text per file, so a test can compare the results of two folders
 * or of two moments.
 */
namespace Frostbeam.Authoring.Tests.Formatting;

/// <summary>A private copy of an assets folder for a test that changes files, and what its scenes and templates load to.</summary>
public sealed class AssetsCopy : IDisposable
{
    public string Dir { get; }

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds Frostbeam.sln and returns its
    /// assets subfolder; it throws once the drive's root has no parent left.
    /// </summary>
    public static string RepoAssets
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public AssetsCopy(string from)
    {
        Dir = Path.Combine(Path.GetTempPath(), "frostbeam-authoring-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's place below the source folder; the parent folder is created first
            // because File.Copy does not create it.
            var to = Path.Combine(Dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public static AssetsCopy Empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostbeam-authoring-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "Resources"));
        return new AssetsCopy(dir);
    }

    /// <summary>
    /// Creates missing folders, replaces an existing file and returns the full path.
    /// </summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Read(string relative) => File.ReadAllText(Path.Combine(Dir, relative));

    /// <summary>Every scene and template of <paramref name="assetsDir"/> loaded fresh, dumped, by file (a load error is its dump).</summary>
    public static SortedDictionary<string, string> LoadAll(string assetsDir)
    {
        _ = typeof(Frostbeam.Game.Game.Hero.Man).Assembly;
        // Ordinal sorting makes the order of entries independent of the file system and of the
        // machine's culture.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var host = new HeadlessHost();
        var source = AssetSceneSource.Install(host.Runtime, assetsDir);
        string scenes = Path.Combine(assetsDir, "Scenes");
        foreach (var f in Directory.EnumerateFiles(scenes, "*.scene.json", SearchOption.AllDirectories))
        {
            // Scenes/Custom/copy.scene.json becomes "Custom/copy"; backslashes are replaced so
            // that keys are the same on Windows and elsewhere.
            string name = Path.GetRelativePath(scenes, f).Replace('\\', '/')[..^".scene.json".Length];
            // A file that fails to load becomes an entry of its own and the loop goes on, so a
            // comparison also shows files that began or ceased to load.
            try { result["scene " + name] = SceneDump.Of(source.Build(name)); }
            catch (SceneLoadException e) { result["scene " + name] = "error: " + e.Message; }
        }
        string resources = Path.Combine(assetsDir, "Resources");
        foreach (var f in Directory.EnumerateFiles(resources, "*.prefab.json", SearchOption.AllDirectories))
        {
            string path = Path.GetRelativePath(resources, f).Replace('\\', '/')[..^".prefab.json".Length];
            try { result["template " + path] = SceneDump.Of(new[] { (GameObject)source.Store.LoadOrThrow(path, typeof(GameObject)) }); }
            catch (Exception e) when (e is SceneLoadException or ResourceLoadException) { result["template " + path] = "error: " + e.Message; }
        }
        return result;
    }

    public void Dispose()
    {
        // A folder that is already gone is ignored too, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
