/*
 * Checks DataDirectory.Prepare, which either returns a directory that exists and can be written,
 * or throws DataDirectoryException with a short reason.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

[Trait("Category", "unit")]
public class DataDirectoryTests
{
    /// <summary>
    /// The length limit counts UTF-8 bytes per name, not characters: 86 characters of three bytes
    /// each make 258 bytes, over the limit of 255.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "", "empty" },
        { "   ", "empty" },
        { "{file}", "is a file" },
        { "{file}/below", "can't be used" },
        { "/proc/frostbeam-data", "can't be used" },
        { "{tmp}/" + new string('x', 256), "longer than 255 bytes" },
        { "{tmp}/" + string.Concat(Enumerable.Repeat("冰", 86)), "longer than 255 bytes" },
        { "bad\0name", "not a usable path" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_directory_is_refused_with_a_one_line_reason(string pattern, string expected)
    {
        using var dir = new TempDir();
        string file = dir.File("plain-file");
        File.WriteAllText(file, "not a folder");
        // The placeholders are filled in here because the temporary path is known only once the
        // test runs.
        string path = pattern.Replace("{file}", file).Replace("{tmp}", dir.Path);
        if (path.StartsWith("/proc", StringComparison.Ordinal) && !Directory.Exists("/proc")) return;

        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(path));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The message must not echo the raw NUL from the refused path.
        Assert.DoesNotContain('\0', e.Message);
    }

    [Fact]
    public void A_usable_directory_is_created_and_left_without_the_probe()
    {
        using var dir = new TempDir();
        string wanted = Path.Combine(dir.Path, "a", "b");
        Assert.Equal(wanted, DataDirectory.Prepare(wanted));
        Assert.True(Directory.Exists(wanted));
        // An empty directory shows that the write probe was cleaned up.
        Assert.Empty(Directory.EnumerateFileSystemEntries(wanted));
    }
}
