/*
 * Checks PreferenceStore as a store that keeps values in memory and commits them to "prefs.json",
 * with "prefs.json.bak" holding an earlier good state and "prefs.json.tmp" used while saving.
 * Tests play a restart by opening a second store on the same directory. They provoke crashes
 * through saveStageHook and damage by overwriting files, then check which value survives and what
 * is logged. Changes count as committed only after Save, which a running host triggers at the end
 * of each frame.
 */
using System.Text;
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

[Trait("Category", "unit")]
public class PreferenceStoreTests
{
    /// <summary>
    /// Changes preferences from inside a frame: a new value in each Update, and one deletion in
    /// frame 2.
    /// </summary>
    private sealed class SetsPrefsEachFrame : Behaviour
    {
        protected internal override void Update()
        {
            Prefs.SetInt("frame", Time.frameCount);
            if (Time.frameCount == 2) Prefs.DeleteKey("doomed");
        }
    }

    [Fact]
    public void Values_of_every_type_read_back_at_once_and_after_reopening()
    {
        using var dir = new TempDir();
        var floats = new Dictionary<string, float>
        {
            ["tenth"] = 0.1f, ["negative"] = -12345.678f, ["max"] = float.MaxValue, ["nan"] = float.NaN, ["-inf"] = float.NegativeInfinity,
        };
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "", ["chinese"] = "简体中文", ["quotes"] = "say \"hi\"\n\tand \\ leave", ["brace"] = "}{",
        };
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("level", 7);
        store.SetInt("min", int.MinValue);
        foreach (var (k, v) in floats) store.SetFloat(k, v);
        foreach (var (k, v) in strings) store.SetString(k, v);

        // The array is built before the loop starts, so the save and reopening come first. The
        // same checks then run on the live store and on the one read from disk.
        foreach (var s in new[] { store, Reopen(store, dir) })
        {
            Assert.Equal(7, s.GetInt("level"));
            Assert.Equal(int.MinValue, s.GetInt("min"));
            foreach (var (k, v) in floats) Assert.Equal(v, s.GetFloat(k));
            foreach (var (k, v) in strings) Assert.Equal(v, s.GetString(k, "absent"));
            // A key is read only as the type it was stored with.
            Assert.Equal(-1f, s.GetFloat("level", -1f));
            Assert.Equal("x", s.GetString("level", "x"));
            Assert.Equal(-1, s.GetInt("tenth", -1));
            // An empty string is a stored value, so its key still counts as present.
            Assert.True(s.HasKey("empty"));
            Assert.False(s.HasKey("never"));
        }

        store.SetString("level", "seven"); // a setter replaces the type as well
        // The int under this key is gone once a string replaces it, so GetInt falls back to 0.
        Assert.Equal(0, store.GetInt("level"));
        store.DeleteKey("min");
        var reopened = Reopen(store, dir);
        Assert.Equal("seven", reopened.GetString("level"));
        Assert.False(reopened.HasKey("min"));
        reopened.DeleteAll();
        Assert.False(reopened.HasKey("tenth"));
        // Clearing must reach the disk as well; otherwise the reopened store would bring the old
        // keys back.
        Assert.False(Reopen(reopened, dir).HasKey("chinese"));
    }

    [Fact]
    public void Changes_made_during_a_frame_are_on_disk_when_the_frame_ends()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // Puts a store on disk behind the static Prefs of this world. It has to happen before the
        // first Prefs call, or that value would go to the store being replaced.
        host.Runtime.Platform.Preferences = PreferenceStore.Open(dir.Path);
        Prefs.SetString("doomed", "soon");
        new GameObject("writer").AddComponent<SetsPrefsEachFrame>();

        for (int frame = 1; frame <= 3; frame++)
        {
            host.RunFrame();
            // The test never calls Save, so a clean store here means the frame did it.
            Assert.False(host.Runtime.Platform.Preferences.IsDirty);
            var onDisk = PreferenceStore.Open(dir.Path); // what a new process would find now
            Assert.Equal(frame, onDisk.GetInt("frame"));
            // The key is on disk after frame 1 and gone after frames 2 and 3, as the deletion
            // happens in frame 2.
            Assert.Equal(frame < 2, onDisk.HasKey("doomed"));
        }
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Theory]
    [InlineData("TempWritten")]
    [InlineData("BackupMoved")]
    public void A_crash_before_the_rename_keeps_the_committed_value_and_ignores_the_stray_temp_file(string stage)
    {
        // Each stage lies after the temp file was written and before it takes the place of the
        // main file, so the new value is on disk but not committed.
        var crashAt = Enum.Parse<DurableFile.Stage>(stage);
        using var dir = new TempDir();
        using var log = new LogCapture();
        var dying = PreferenceStore.Open(dir.Path);
        dying.SetInt("level", 1);
        dying.Save();
        dying.SetInt("level", 2);
        dying.Save(); // committed: main holds 2, the backup 1
        dying.SetInt("level", 3);
        // The lambda's parameter hides the method's string of the same name, so the comparison is
        // between two enum values.
        dying.saveStageHook = stage => { if (stage == crashAt) throw new IOException("power cut"); };
        // Save must absorb the exception from the hook, since nothing here catches it.
        dying.Save(); // the process "dies" here; the store is never used again

        Assert.True(File.Exists(dir.File("prefs.json.tmp")));
        var restarted = PreferenceStore.Open(dir.Path);
        // The answer is 2: neither the 3 in the stray temp file nor the older 1 from the backup.
        Assert.Equal(2, restarted.GetInt("level"));

        restarted.SetInt("coins", 10);
        restarted.Save();
        // The next successful save also clears away the leftover temp file.
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        var again = PreferenceStore.Open(dir.Path);
        Assert.Equal(2, again.GetInt("level"));
        Assert.Equal(10, again.GetInt("coins"));
    }

    /// <summary>
    /// Each entry turns the good file's bytes into a damaged version. Some aren't JSON at all,
    /// others are valid JSON of the wrong shape, and both kinds must count as damage.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> s_damages = new()
    {
        ["half-written"] = good => good[..(good.Length / 2)],
        ["empty"] = _ => Array.Empty<byte>(),
        ["garbage"] = _ => new byte[] { 0xFF, 0x00, 0x13, 0x37, 0x7B },
        ["not an object"] = _ => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        ["wrong value type"] = _ => Encoding.UTF8.GetBytes("{\"int\": {\"level\": \"three\"}}"),
        ["null"] = _ => Encoding.UTF8.GetBytes("null"),
    };

    /// <summary>
    /// Only the names go into the theory data; the test looks up the function by name.
    /// </summary>
    public static TheoryData<string> Damages => new(s_damages.Keys);

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_reported_and_the_backup_is_used_without_being_overwritten(string damage)
    {
        var spoil = s_damages[damage];
        using var dir = new TempDir();
        using var log = new LogCapture();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.Save();
        string main = dir.File("prefs.json"), backup = dir.File("prefs.json.bak");
        File.WriteAllBytes(main, spoil(File.ReadAllBytes(main)));
        // After two saves the main file held 2 and the backup 1. The backup's bytes are kept to
        // show later that it wasn't touched.
        byte[] goodBackup = File.ReadAllBytes(backup);

        var restarted = PreferenceStore.Open(dir.Path);
        Assert.Equal(1, restarted.GetInt("level")); // the last good state
        Assert.Contains(log.Errors, e => e.Contains(main) && e.Contains("damaged"));

        restarted.SetInt("coins", 5);
        restarted.Save(); // replaces the damaged main file and must leave the good backup alone
        // Had the save moved the damaged main file over the backup, the only good copy would be
        // lost.
        Assert.Equal(goodBackup, File.ReadAllBytes(backup));
        var again = PreferenceStore.Open(dir.Path);
        // The new main file holds the recovered level together with the new coins value.
        Assert.Equal((1, 5), (again.GetInt("level"), again.GetInt("coins")));
    }

    [Fact]
    public void With_both_files_damaged_the_store_starts_from_defaults_and_names_both_files()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // Both texts break off too early, so neither file can supply a value. Open must still
        // return a store that works.
        File.WriteAllText(dir.File("prefs.json"), "{\"int\": {\"level\": 4");
        File.WriteAllText(dir.File("prefs.json.bak"), "{{{");
        var store = PreferenceStore.Open(dir.Path);
        Assert.False(store.HasKey("level"));
        Assert.Contains(log.Errors, e => e.Contains(dir.File("prefs.json")));
        Assert.Contains(log.Errors, e => e.Contains(dir.File("prefs.json.bak")));
    }

    [Fact]
    public void A_failed_save_is_reported_once_and_retried_until_it_lands()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var store = PreferenceStore.Open(dir.Path);
        // A directory under the temp file's name blocks its creation, so each save fails until the
        // directory is removed.
        Directory.CreateDirectory(dir.File("prefs.json.tmp")); // the temp file can't be created
        store.SetInt("level", 9);
        store.Save();
        store.Save();
        // The store stays dirty after a failed save, which is what lets a later Save try again.
        Assert.True(store.IsDirty);
        // Two saves failed but only one error may appear, so a fault that lasts doesn't fill the
        // log when saving is retried.
        Assert.Single(log.Errors, e => e.Contains(dir.File("prefs.json")));
        Assert.Equal(9, store.GetInt("level")); // still readable in memory

        Directory.Delete(dir.File("prefs.json.tmp"));
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(9, PreferenceStore.Open(dir.Path).GetInt("level"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Preference_files_are_private_from_their_first_byte_and_older_shared_ones_are_closed_up()
    {
        if (OperatingSystem.IsWindows()) return;
        // Three groups of read and write bits, octal 666: owner, group and others may all read and
        // write.
        const UnixFileMode shared = (UnixFileMode)0b110_110_110;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"int\": {\"level\": 4}}");
        File.SetUnixFileMode(dir.File("prefs.json"), shared);
        File.WriteAllText(dir.File("prefs.json.tmp"), "left by a crash");
        File.SetUnixFileMode(dir.File("prefs.json.tmp"), shared);

        var store = PreferenceStore.Open(dir.Path);
        // Opening alone has to tighten the main file, before anything is saved.
        Assert.Equal(DurableFile.OwnerOnly, File.GetUnixFileMode(dir.File("prefs.json")));
        var seen = new List<UnixFileMode>();
        // Records the temp file's mode at each stage the hook reports, to catch a moment when it
        // is still shared. The leftover temp file starts out shared, so reusing it with its old
        // mode would show up here.
        store.saveStageHook = _ => seen.Add(File.GetUnixFileMode(dir.File("prefs.json.tmp")));
        store.SetInt("level", 5);
        store.Save();
        store.SetInt("level", 6);
        store.Save();

        Assert.All(seen, m => Assert.Equal(DurableFile.OwnerOnly, m));
        // Assert.All passes on an empty list, so this check makes sure the hook ran.
        Assert.NotEmpty(seen);
        Assert.Equal(DurableFile.OwnerOnly, File.GetUnixFileMode(dir.File("prefs.json")));
        Assert.Equal(DurableFile.OwnerOnly, File.GetUnixFileMode(dir.File("prefs.json.bak")));
    }

    [Fact]
    public void A_preference_file_that_never_ends_is_refused_by_its_size()
    {
        if (!File.Exists("/dev/zero")) return;
        using var dir = new TempDir();
        using var log = new LogCapture();
        // A link to an endless device stands in for the file. Without a limit on the bytes read,
        // Open would never return.
        File.CreateSymbolicLink(dir.File("prefs.json"), "/dev/zero");
        var store = PreferenceStore.Open(dir.Path);
        Assert.False(store.HasKey("level"));
        Assert.Contains(log.Errors, e => e.Contains(dir.File("prefs.json")) && e.Contains("larger than"));
    }

    /// <summary>
    /// Saves first, so the new store sees all changes made so far. The store passed in stays
    /// usable, and the first test goes on changing it after the reopening.
    /// </summary>
    private static PreferenceStore Reopen(PreferenceStore store, TempDir dir)
    {
        store.Save();
        return PreferenceStore.Open(dir.Path);
    }
}
