using System.Runtime.InteropServices;

namespace Frostbeam.Engine;

/// <summary>
/// Writes that survive a crash or power cut: the new content goes to a temporary file that is flushed
/// to the device, then renamed over the target in one step, so a reader sees either the old file or the
/// new one, never a mix.
/// </summary>
public static class DurableFile
{
    /// <summary>Points of a replace at which a test can make it stop, as a crash would.</summary>
    internal enum Stage { TempWritten, BackupMoved }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/>. With <paramref name="backupPath"/>, the
    /// file being replaced is first renamed to it (only do that when the file is known to be good).
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> data, string? backupPath = null) =>
        Replace(path, data, backupPath, null);

    internal static void Replace(string path, ReadOnlySpan<byte> data, string? backupPath, Action<Stage>? stage)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        stage?.Invoke(Stage.TempWritten);
        if (backupPath is not null && File.Exists(path))
        {
            File.Move(path, backupPath, overwrite: true);
            stage?.Invoke(Stage.BackupMoved);
        }
        File.Move(tmp, path, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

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
