namespace Frostbeam.Authoring.Tests;

/// <summary>
/// An assets folder for checker tests: the game's own resources (templates, the level screen with its
/// real interface) with the fixture levels as its scenes. Built once per test run.
/// </summary>
public static class CheckAssets
{
    private static readonly Lazy<string> s_dir = new(Build);

    public static string Directory => s_dir.Value;

    public static string RepoAssets
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    private static string Build()
    {
        string dir = Path.Combine(Path.GetTempPath(), "frostbeam-check-assets-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(RepoAssets, "Resources"), Path.Combine(dir, "Resources"));
        Copy(Path.Combine(RepoAssets, "Fonts"), Path.Combine(dir, "Fonts"));
        File.Copy(Path.Combine(RepoAssets, "ProjectSettings.json"), Path.Combine(dir, "ProjectSettings.json"));
        Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes"), Path.Combine(dir, "Scenes"));
        return dir;
    }

    private static void Copy(string from, string to)
    {
        if (!System.IO.Directory.Exists(from)) return;
        System.IO.Directory.CreateDirectory(to);
        foreach (var f in System.IO.Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in System.IO.Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
