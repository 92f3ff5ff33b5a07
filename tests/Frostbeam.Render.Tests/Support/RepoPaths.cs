/*
 * Locates the assets folder by its place beside the solution file, so tests do not depend on the
 * working directory.
 */
namespace Frostbeam.Render.Tests.Support;

public static class RepoPaths
{
    /// <summary>The repository's assets folder, found upward from the test binaries.</summary>
    public static string Assets
    {
        get
        {
            // Climbs from the binaries' own folder to the drive root and stops at the nearest
            // match.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root (Frostbeam.sln) not found above " + AppContext.BaseDirectory);
        }
    }
}
