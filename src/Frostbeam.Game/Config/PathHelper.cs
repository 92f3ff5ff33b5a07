
namespace Frostbeam.Game.Config;

/// <summary>Where the game keeps its downloaded data, under the persistent data directory.</summary>
public static class PathHelper
{
    // Read from the running world each time: the data directory is fixed for a run, and every test
    // world gets its own.
    public static string CACHE_ROOT_DIRECTORY => Application.persistentDataPath;
    public static string CACHE_DATA_DIRECTORY => Path.Combine(CACHE_ROOT_DIRECTORY, "data");
    public static string CACHE_REMOTE_CONFIG_FILE => Path.Combine(CACHE_DATA_DIRECTORY, "remote.data");
    /// <summary>Never written; the developer reset still removes it.</summary>
    public static string CACHE_WEAPON_REMOTE_CONFIG_FILE => Path.Combine(CACHE_DATA_DIRECTORY, "weapon_remote.data");
}
