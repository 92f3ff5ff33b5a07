namespace Frostbeam.Engine.Platform;

/// <summary>
/// Whole-file reads with a ceiling, so a file that is (or links to) an endless stream, or is simply far
/// too big, fails with an <see cref="IOException"/> instead of filling the memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Scenes, templates, sounds, pictures: the biggest file of the game is far below this.</summary>
    public const int DefaultMaxBytes = 32 << 20;

    /// <summary>Small files written by people or by the game itself: settings, preferences, caches.</summary>
    public const int SmallMaxBytes = 4 << 20;

    public static byte[] ReadAllBytes(string path, int maxBytes = DefaultMaxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long reported = fs.CanSeek ? fs.Length : 0;
        if (reported > 0 && reported <= maxBytes)
        {
            // The usual case, a file of the size it reports: read straight into an array of that size (no
            // zeroing, no copy at the end), then make sure nothing follows.
            var exact = GC.AllocateUninitializedArray<byte>((int)reported);
            int got = 0;
            while (got < exact.Length)
            {
                int n = fs.Read(exact, got, exact.Length - got);
                if (n == 0) break;
                got += n;
            }
            Span<byte> probe = stackalloc byte[1];
            if (got == exact.Length && fs.Read(probe) == 0) return exact;
            // Shorter or longer than it said (written to meanwhile): read it again the careful way.
            fs.Position = 0;
        }
        // The length a device or pipe reports means nothing; read up to one byte past the ceiling.
        var buffer = new byte[Math.Min(maxBytes + 1L, reported > 0 ? reported + 1 : 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"the file is larger than {Describe(maxBytes)}");
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The file as text (UTF-8, a byte-order mark dropped, bad bytes replaced), bounded like <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    private static string Describe(int bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";
}
