namespace Frostbeam.Engine.Platform;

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

    /// <summary>Longest file name most file systems take, in bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>
    /// Makes sure <paramref name="directory"/> can hold the game's files: it is created when missing and a
    /// probe file is written and removed. Returns the full path; throws <see cref="DataDirectoryException"/>
    /// with a one-line reason when the directory can't be used.
    /// </summary>
    public static string Prepare(string? directory)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new DataDirectoryException("the data directory name is empty");
        string full;
        try { full = Path.GetFullPath(directory); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataDirectoryException($"data directory '{LogText.Escape(directory)}' is not a usable path: {e.Message}");
        }
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                throw new DataDirectoryException($"data directory '{LogText.Escape(full)}' has a name longer than {MaxNameBytes} bytes");
        if (File.Exists(full)) throw new DataDirectoryException($"data directory '{LogText.Escape(full)}' is a file, not a folder");
        string probe = Path.Combine(full, ".probe-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(full);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataDirectoryException($"data directory '{LogText.Escape(full)}' can't be used: {LogText.Escape(e.Message)}");
        }
        return full;
    }

    /// <summary>The XDG rule: a relative or empty XDG_DATA_HOME is ignored.</summary>
    public static string ForXdg(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, AppFolder)
            : Path.Combine(home, ".local", "share", AppFolder);
}

/// <summary>The data directory can't hold the game's files; the message says why in one line.</summary>
public sealed class DataDirectoryException : Exception
{
    public DataDirectoryException(string message) : base(message) { }
}
