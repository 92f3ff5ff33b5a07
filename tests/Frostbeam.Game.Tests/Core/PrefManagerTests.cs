/*
 * Checks the stored player settings: their defaults, how odd stored numbers are read, the exact
 * keys, survival across a restart and the messages sent on a change. Each test works in a
 * HeadlessHost of its own; the restart test gives two hosts in turn a preference store over the
 * same directory. PrefManager is the side under test, while Prefs reads or writes the raw values
 * behind it.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "unit")]
public class PrefManagerTests
{
    [Fact]
    public void A_fresh_install_is_on_level_zero_with_every_switch_on_and_no_language()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, PrefManager.getCurrentLevel());
        Assert.True(PrefManager.isVibrateEnable());
        Assert.True(PrefManager.isNotificationEnable());
        Assert.True(PrefManager.isBgMusiceEnable());
        Assert.True(PrefManager.isSoundEnable());
        Assert.Equal("", PrefManager.getLocalizetion());
    }

    /// <summary>
    /// The values 2 and -1 separate the two rules: sound asks whether the number is not 0, the
    /// other three whether it equals 1.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    public void Sound_is_on_unless_zero_while_the_other_switches_need_exactly_one(int stored, bool soundOn, bool othersOn)
    {
        using var host = new HeadlessHost();
        foreach (var key in new[] { "SoundEnable", "BgMusiceEnable", "VibrateEnable", "NotificationEnable" }) Prefs.SetInt(key, stored);
        Assert.Equal(soundOn, PrefManager.isSoundEnable());
        Assert.Equal((othersOn, othersOn, othersOn),
            (PrefManager.isBgMusiceEnable(), PrefManager.isVibrateEnable(), PrefManager.isNotificationEnable()));
    }

    [Fact]
    public void Setters_store_under_the_exact_keys_and_survive_a_restart()
    {
        // Declared outside both hosts, so the directory outlives them and is deleted last.
        using var dir = new TempDataDir();
        using (var host = new HeadlessHost())
        {
            host.Runtime.Platform.Preferences = PreferenceStore.Open(dir.Path);
            PrefManager.setCurrentLevel(12);
            PrefManager.setVibrateEnable(false);
            PrefManager.setNotificationEnable(false);
            PrefManager.setBgMusiceEnable(false);
            PrefManager.setSoundEnable(false);
            PrefManager.setLocalization("English");
            // The default of 9 differs from the expected 0, so a key that was never written cannot
            // pass for a switch stored as off.
            Assert.Equal((12, 0, 0, 0, 0, "English"),
                (Prefs.GetInt("current_level"), Prefs.GetInt("VibrateEnable", 9), Prefs.GetInt("NotificationEnable", 9),
                 Prefs.GetInt("BgMusiceEnable", 9), Prefs.GetInt("SoundEnable", 9), Prefs.GetString("Localization_lan")));
            host.RunFrame();
        }
        using (var host = new HeadlessHost())
        {
            // A new host over the same directory stands for the restart: what it reads has to come
            // from disk.
            host.Runtime.Platform.Preferences = PreferenceStore.Open(dir.Path);
            Assert.Equal((12, false, false, false, false, "English"),
                (PrefManager.getCurrentLevel(), PrefManager.isVibrateEnable(), PrefManager.isNotificationEnable(),
                 PrefManager.isBgMusiceEnable(), PrefManager.isSoundEnable(), PrefManager.getLocalizetion()));
            PrefManager.setSoundEnable(true);
            PrefManager.setBgMusiceEnable(true);
            // Switching on must store exactly 1, since the music switch reads any other number as
            // off.
            Assert.Equal((1, 1), (Prefs.GetInt("SoundEnable"), Prefs.GetInt("BgMusiceEnable")));
        }
    }

    [Fact]
    public void Music_and_sound_switches_publish_after_storing_so_listeners_read_the_new_value()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        // Reads the setting back inside the handler: had the message gone out before the store,
        // the first entries would say True, the default.
        MessageManager.funsig onMusic = () => seen.Add("music:" + PrefManager.isBgMusiceEnable());
        MessageManager.funsig onSound = () => seen.Add("sound:" + PrefManager.isSoundEnable());
        // The delegates are kept in variables so that Unsubscribe can be given the very ones that
        // were subscribed.
        MessageManager.instance.Subscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, onMusic);
        MessageManager.instance.Subscribe(MessageManager.Event.SOUND_STATUS_CHANGE, onSound);
        try
        {
            PrefManager.setSoundEnable(false);
            PrefManager.setBgMusiceEnable(false);
            PrefManager.setBgMusiceEnable(true);
            PrefManager.setVibrateEnable(false); // not a bus signal
            // Three entries for four calls, in call order: the vibrate switch publishes neither of
            // these two events.
            Assert.Equal(new[] { "sound:False", "music:False", "music:True" }, seen);
        }
        finally
        {
            // The message manager is reached through a static instance, so handlers left behind
            // could be called by later tests.
            MessageManager.instance.Unsubscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, onMusic);
            MessageManager.instance.Unsubscribe(MessageManager.Event.SOUND_STATUS_CHANGE, onSound);
        }
    }

    private sealed class TempDataDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostbeam-game-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// A directory that is still in use is left behind rather than failing the test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
