/*
 * Checks SoundManager against a recording audio device that stands in for AudioSystem.Backend.
 * World() builds a ShellWorld on the repository's assets, swaps in a resource store that counts
 * .wav reads and then installs the recorder; a test must call it before it first touches
 * SoundManager.Instance, because that access preloads the clips. The tests then drive the player
 * through its own methods, the PrefManager switches, button clicks and frames, and read the
 * outcome from the recorded voices. The recorder is declared after the world, so it is disposed
 * first and the earlier backend is back before the world goes.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

/// <summary>A sound device that remembers every voice; voices sound until stopped.</summary>
internal sealed class RecordingAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Id, clip and loop are fixed when the voice starts, while the two flags follow later Stop,
    /// Pause and Resume calls.
    /// </summary>
    public sealed record Voice(int id, string clip, bool loop) { public bool stopped, paused; }

    /// <summary>
    /// Voices are only ever appended, which keeps the voice with id n at index n - 1 even after it
    /// has stopped.
    /// </summary>
    public readonly List<Voice> Voices = new();
    private readonly IAudioBackend _previous;

    /// <summary>
    /// The earlier backend has to be read before the assignment, or Dispose would put this recorder
    /// back instead of it.
    /// </summary>
    public RecordingAudio()
    {
        _previous = AudioSystem.Backend;
        AudioSystem.Backend = this;
    }

    /// <summary>
    /// The filter runs afresh on each enumeration, so a test sees the flags as they are at that
    /// moment.
    /// </summary>
    public IEnumerable<Voice> Sounding => Voices.Where(v => !v.stopped && !v.paused);

    /// <summary>
    /// Ids start at 1 and equal the count after the add: the first voice gets 1, the second 2.
    /// Volume and pitch are not recorded.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Voices.Add(new Voice(Voices.Count + 1, clip.name, loop));
        return Voices.Count;
    }

    /// <summary>
    /// An id outside 1..Count, such as 0, gives null, and the calls built on this lookup then do
    /// nothing or answer false.
    /// </summary>
    private Voice? Get(int id) => id > 0 && id <= Voices.Count ? Voices[id - 1] : null;
    public void Stop(int voice) { if (Get(voice) is { } v) v.stopped = true; }
    public void Pause(int voice) { if (Get(voice) is { } v) v.paused = true; }
    public void Resume(int voice) { if (Get(voice) is { } v) v.paused = false; }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    /// <summary>
    /// A paused voice still counts as playing here, whereas Sounding leaves it out.
    /// </summary>
    public bool IsPlaying(int voice) => Get(voice) is { stopped: false };
    public void SetMasterVolume(float volume) { }

    public void Dispose() => AudioSystem.Backend = _previous;
}

[Trait("Category", "unit")]
public class SoundManagerTests
{
    /// <summary>The game's own clips, with a counter of the audio files read.</summary>
    private static (ShellWorld w, RecordingAudio audio, Func<int> fileLoads) World()
    {
        var w = new ShellWorld(ShellWorld.RepoAssets);
        var loads = CountAudioLoads(w);
        return (w, new RecordingAudio(), loads);
    }

    /// <summary>Gives the world a fresh resource store that counts the audio files it reads (each path once, then cached).</summary>
    private static Func<int> CountAudioLoads(ShellWorld w)
    {
        // The loader and the returned delegate share this local, so each call of the delegate
        // gives the count up to that moment.
        int loads = 0;
        var store = new ResourceStore(ShellWorld.RepoAssets);
        store.RegisterLoader<AudioClip>(new[] { ".wav" }, ctx =>
        {
            loads++;
            var bytes = ctx.ReadAllBytes();
            // The 44 header bytes come off first, then 22050 samples of 2 bytes make one second: a
            // file of 88244 bytes lasts 2 seconds.
            return new AudioClip(ctx.Name, ".wav", bytes, (bytes.Length - 44) / (22050f * 2)); // mono 16-bit
        });
        w.Host.Runtime.Resources = store;
        return () => loads;
    }

    [Fact]
    public void Set_up_preloads_the_music_and_every_effect_under_its_own_name()
    {
        var (w, audio, loads) = World();
        using var _ = w;
        using var __ = audio;

        // The first access creates the player and fills both caches, so the counting store must
        // already be in place.
        var sm = SoundManager.Instance;

        Assert.Equal("SoundManager", sm.gameObject.name);
        Assert.Equal("bg_normal", sm.bg_normal!.name);
        Assert.Equal(Enum.GetValues<SoundManager.Sound>(), sm.soundCache.Keys.Order());
        Assert.All(sm.soundCache, kv => Assert.Equal(kv.Key.ToString(), kv.Value!.name));
        // The named effects load with the player too, so no effect's first play reads the disk mid-level.
        Assert.Equal(Sfx.All.Order(), sm.effectCache.Keys.Order());
        Assert.All(sm.effectCache, kv => Assert.Equal(kv.Key, kv.Value!.name));
        // One music clip, twelve for soundCache and one per Sfx name; a file read needlessly would
        // push the count above this sum.
        Assert.Equal(1 + 12 + Sfx.All.Length, loads());
        Assert.NotSame(sm.audioSource, sm.bgAudioSource);
        Assert.Empty(audio.Voices);
        SceneManager.LoadScene("level1");
        w.Host.RunFrame();
        Assert.Same(sm, SoundManager.Instance); // survives scene loads
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_nothing_loads()
    {
        var (w, audio, loads) = World();
        using var _ = w;
        using var __ = audio;
        PrefManager.setSoundEnable(false);
        var sm = SoundManager.Instance;
        // With boom out of the cache, playing it needs the store again, so a load made while
        // effects are off would show. The button clip stays cached and covers the other path.
        sm.soundCache.Remove(SoundManager.Sound.boom);
        // The new store has an empty cache as well as a new counter; the old one would serve boom
        // from memory and the count would not rise.
        loads = CountAudioLoads(w); // a store that has read nothing yet
        int before = loads();

        sm.playSound(SoundManager.Sound.boom);
        sm.playSound(SoundManager.Sound.button);
        sm.playSound(sm.bg_normal);

        Assert.Empty(audio.Voices);
        Assert.Equal(before, loads());
        Assert.False(sm.soundCache.ContainsKey(SoundManager.Sound.boom));

        PrefManager.setSoundEnable(true);
        sm.playSound(SoundManager.Sound.boom);
        Assert.Equal(before + 1, loads());
        Assert.Equal(new[] { "boom" }, audio.Sounding.Select(v => v.clip));
    }

    [Fact]
    public void Effects_overlay_and_switching_effects_off_does_not_cut_them()
    {
        var (w, audio, _) = World();
        using var __ = w;
        using var ___ = audio;
        var sm = SoundManager.Instance;

        sm.playSound(SoundManager.Sound.walk1);
        sm.playSound(SoundManager.Sound.walk2);
        PrefManager.setSoundEnable(false);
        sm.playSound(SoundManager.Sound.enemyShoot);

        Assert.Equal(new[] { "walk1", "walk2" }, audio.Sounding.Select(v => v.clip));
        Assert.False(sm.isSoundOn);
        // One call silences both overlaid voices, although effects are already switched off.
        sm.stopCurrentSound();
        Assert.Empty(audio.Sounding);
    }

    [Fact]
    public void Music_plays_looping_and_is_not_restarted_while_it_plays()
    {
        var (w, audio, _) = World();
        using var __ = w;
        using var ___ = audio;
        var sm = SoundManager.Instance;

        sm.playBg();
        // Ninety frames at 60 a second are the 1.5 seconds expected below, with a tolerance of
        // little more than one frame.
        w.Host.RunFrames(90);
        sm.playBg(); // a new scene whose controller wants music

        var bg = sm.bgAudioSource!;
        Assert.True(bg.isPlaying && bg.loop);
        Assert.Same(sm.bg_normal, bg.clip);
        Assert.Equal(1.5f, bg.time, 0.02f);
        // The recorder adds a voice for each Play, so a restart by the second playBg would leave
        // two.
        Assert.Single(audio.Voices);
    }

    [Fact]
    public void Switching_music_off_stops_it_at_once_and_on_restarts_it_from_the_beginning()
    {
        var (w, audio, _) = World();
        using var __ = w;
        using var ___ = audio;
        var sm = SoundManager.Instance;
        sm.playBg();
        w.Host.RunFrames(120);

        // No frame runs between the switch and the checks, so the player has to react inside the
        // setter call.
        PrefManager.setBgMusiceEnable(false);
        Assert.False(sm.bgAudioSource!.isPlaying);
        Assert.Empty(audio.Sounding);
        sm.playBg(); // a scene that wants music while it is switched off
        Assert.False(sm.bgAudioSource.isPlaying);

        // The setter alone brings the music back, with no playBg after it. The recorder then holds
        // two voices, of which only the new one sounds.
        PrefManager.setBgMusiceEnable(true);
        Assert.True(sm.bgAudioSource.isPlaying);
        Assert.Equal(0f, sm.bgAudioSource.time, 0.001f);
        Assert.Equal(new[] { "bg_normal" }, audio.Sounding.Select(v => v.clip));
    }

    [Fact]
    public void Paused_music_resumes_where_it_was_but_playBg_starts_it_over()
    {
        var (w, audio, _) = World();
        using var __ = w;
        using var ___ = audio;
        var sm = SoundManager.Instance;
        var bg = sm.bgAudioSource!;
        sm.playBg();
        w.Host.RunFrames(60);

        sm.pauseBg();
        // These frames must not advance the clip: the position after resuming is 1 second, where
        // counting the pause would give 2.
        w.Host.RunFrames(60);
        sm.resumeBg();
        Assert.Equal(1f, bg.time, 0.02f);

        sm.pauseBg();
        sm.playBg();
        Assert.True(bg.isPlaying);
        Assert.Equal(0f, bg.time, 0.001f);
    }

    [Fact]
    public void The_music_toggle_switched_off_stops_the_music_at_once()
    {
        var (w, audio, _) = World();
        using var __ = w;
        using var ___ = audio;
        var sm = SoundManager.Instance;
        sm.playBg();
        var go = new GameObject("Music", typeof(RectTransform), typeof(Image), typeof(Button));
        go.AddComponent<ButtonToggleBgMusic>();
        // The new components get a frame to start in before the button is clicked.
        w.Host.RunFrame();

        go.GetComponent<Button>()!.onClick.Invoke();

        Assert.False(sm.bgAudioSource!.isPlaying);
        Assert.False(PrefManager.isBgMusiceEnable());
    }

    [Fact]
    public void A_click_on_a_sound_button_that_opens_a_dialog_does_both()
    {
        var (w, audio, _) = World();
        using var __ = w;
        using var ___ = audio;
        var dc = w.AddDialogController("Dialogs/DialogFail");
        var go = new GameObject("Open", typeof(RectTransform), typeof(Image), typeof(Button));
        go.AddComponent<ButtonSound>();
        var open = go.AddComponent<ButtonOpenDialog>();
        open.type = DialogType.fail;
        w.Host.RunFrame();

        go.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(new[] { "button" }, audio.Sounding.Select(v => v.clip));
        Assert.Equal(DialogType.fail, dc.current?.dialogType);
    }

    [Fact]
    public void A_player_that_is_gone_stops_listening_to_the_switches()
    {
        var (w, audio, _) = World();
        using (w)
        using (audio)
        {
            // Touching the instance is enough to create a player that listens to the switches;
            // leaving the block disposes its world.
            _ = SoundManager.Instance;
        }
        var (w2, audio2, _) = World();
        using var __ = w2;
        using var ___ = audio2;
        var sm = SoundManager.Instance;

        PrefManager.setBgMusiceEnable(false);
        PrefManager.setBgMusiceEnable(true); // the old player must not react

        // Switching off finds no music to stop and switching on starts it once. A leftover
        // listener would play through the current backend too and add a second voice here.
        Assert.Single(audio2.Voices);
        Assert.True(sm.bgAudioSource!.isPlaying);
    }
}
