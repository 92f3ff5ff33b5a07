/*
 * Checks that BoundedFile reads a file up to a byte limit whole and throws IOException beyond it.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

[Trait("Category", "unit")]
public class BoundedFileTests
{
    /// <summary>
    /// The limit is inclusive: 1024 bytes pass and 1025 are refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    [InlineData(300_000, false)]
    public void Files_up_to_the_ceiling_are_read_whole_and_bigger_ones_are_refused(int size, bool fits)
    {
        using var dir = new TempDir();
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(dir.File("f"), bytes);
        if (fits) Assert.Equal(bytes, BoundedFile.ReadAllBytes(dir.File("f"), 1024));
        else Assert.Contains("larger than 1 KiB", Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(dir.File("f"), 1024)).Message);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void An_endless_stream_is_refused_at_the_ceiling(string device)
    {
        // These devices exist only on Unix-like systems. They report no real length, so the limit
        // must hold on the bytes actually read.
        if (!File.Exists(device)) return;
        Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(device, 1 << 20));
    }
}
