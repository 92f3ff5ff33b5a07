namespace Frostbeam.Authoring;

/// <summary>
/// Which assets folder the authoring tools work on. They change files, so by default they use the
/// repository's own assets (found above the working folder or the program), not the copy beside the
/// executable that the next build would overwrite.
/// </summary>
public static class AuthoringAssets
{
    public static string Locate(string? given)
    {
        if (given is not null) return Path.GetFullPath(given);
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln")) && Directory.Exists(Path.Combine(d.FullName, "assets", "Scenes")))
                    return Path.Combine(d.FullName, "assets");
        return Path.GetFullPath(Engine.Scenes.Loading.ResourceStore.DefaultAssetsDirectory);
    }
}
