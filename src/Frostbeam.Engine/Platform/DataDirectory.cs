namespace Frostbeam.Engine;

/// <summary>Where the game keeps its files on each desktop system.</summary>
public static class DataDirectory
{
    public const string AppFolder = "frostbeam";
    public const string AppFolderTitle = "Frostbeam";

    /// <summary>
    /// Linux and other Unix: $XDG_DATA_HOME/frostbeam, else ~/.local/share/frostbeam;
    /// Windows: %APPDATA%\Frostbeam; macOS: ~/Library/Application Support/Frostbeam.
    /// </summary>
    public static string Default(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            string? appData = getEnv("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, AppFolderTitle);
        }
        string home = getEnv("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderTitle);
        return ForXdg(getEnv("XDG_DATA_HOME"), home);
    }

    /// <summary>The XDG rule: a relative or empty XDG_DATA_HOME is ignored.</summary>
    public static string ForXdg(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, AppFolder)
            : Path.Combine(home, ".local", "share", AppFolder);
}
