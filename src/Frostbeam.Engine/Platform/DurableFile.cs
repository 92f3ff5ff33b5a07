using System.Runtime.InteropServices;

namespace Frostbeam.Engine.Platform;

/// <summary>
/// Writes that survive a crash or power cut: the new content goes to a temporary file that is flushed
/// to the device, then renamed over the target in one step, so a reader sees either the old file or the
/// new one, never a mix.
/// </summary>
public static class DurableFile
{
    /// <summary>Points of a replace at which a test can make it stop, as a crash would.</summary>
    internal enum Stage { TempWritten, BackupMoved }

    /// <summary>Read and write for the owner only.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/>. With <paramref name="backupPath"/>, the
    /// file being replaced is first renamed to it (only do that when the file is known to be good). With
    /// <paramref name="ownerOnly"/> the file is private (0600) from its first byte, and so is the backup.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> data, string? backupPath = null, bool ownerOnly = false) =>
        Replace(path, data, backupPath, null, ownerOnly);

    internal static void Replace(string path, ReadOnlySpan<byte> data, string? backupPath, Action<Stage>? stage, bool ownerOnly = false)
    {
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(tmp, options))
        {
            // A leftover temporary file keeps the mode it was made with; set it before any byte is written.
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnly);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        stage?.Invoke(Stage.TempWritten);
        if (backupPath is not null && File.Exists(path))
        {
            File.Move(path, backupPath, overwrite: true);
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(backupPath, OwnerOnly);
            stage?.Invoke(Stage.BackupMoved);
        }
        File.Move(tmp, path, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>True when someone other than the owner may read or write the file (never on Windows).</summary>
    public static bool IsSharedWithOthers(string path) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)) != 0;

    /// <summary>Makes renames in a directory durable (a renamed file's entry lives in its directory).</summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS journals renames itself
        int fd = Native.open(directory, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
