/*
 * Checks AudioSource in two ways. Without a device the source itself must keep track of its
 * position from frame time, clip length and pitch, so those tests run frames and read isPlaying
 * and time. With RecordingBackend in place, the calls a source makes are kept as live voices whose
 * volume and pause state can be read. Source() builds the speaker for both.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Audio;

[Trait("Category", "unit")]
public class AudioSourceTests
{
    /// <summary>
    /// The clip holds no sound data; its length comes only from the seconds given here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, ".wav", Array.Empty<byte>(), seconds);

    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // The object is inactive while the component is set up, so the clip and playOnAwake are
        // already in place when the source is first enabled.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    // Frames are 1/60 s of real time; a 1 s clip ends after 60 frames at pitch 1.
    [Theory]
    [InlineData(1f, 1f, false, 55, true)]
    [InlineData(1f, 1f, false, 65, false)]
    [InlineData(1f, 2f, false, 25, true)]
    [InlineData(1f, 2f, false, 35, false)]   // double pitch: half the length
    [InlineData(1f, 0.5f, false, 110, true)]
    [InlineData(0.5f, 1f, true, 200, true)]  // loops never end
    [InlineData(0f, 1f, false, 1, false)]    // no length and no device: done at once
    public void Playing_state_follows_the_clip_length_without_a_device(float length, float pitch, bool loop, int frames, bool playing)
    {
        using var host = new HeadlessHost();
        var s = Source(Clip("c", length));
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        // The clip lasts length / pitch seconds: 1 s at pitch 2 is 30 frames, checked at 25 and
        // 35. The gap of five frames keeps rounding from deciding the result.
        host.RunFrames(frames);
        Assert.Equal(playing, s.isPlaying);
    }

    [Fact]
    public void Pause_freezes_the_position_and_stop_rewinds()
    {
        using var host = new HeadlessHost();
        var s = Source(Clip("music", 2f));
        s.loop = true;
        s.Play();
        host.RunFrames(30);
        Assert.Equal(0.5f, s.time, 2);
        s.Pause();
        // Two seconds pass while paused, a whole clip length, so the check on time below relies on
        // isPlaying to show the pause and on the position not drifting.
        host.RunFrames(120);
        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2);
        s.UnPause();
        host.RunFrames(120);                 // 0.5 + 2 s: wrapped around once
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    /// <summary>
    /// Keeps a voice in live from Play until Stop. Voices never end by themselves, whatever the
    /// clip length, so an empty live means that the source stopped them. Calls with an id that is
    /// not live are ignored.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly Dictionary<int, (string clip, float volume, bool loop, bool paused)> live = new();
        public readonly List<string> log = new();
        private int _next;
        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            live[++_next] = (clip.name, volume, loop, false);
            log.Add($"play {clip.name} {volume:0.##}");
            return _next;
        }
        public void Stop(int v) { if (live.Remove(v)) log.Add("stop"); }
        /// <summary>
        /// The dictionary holds tuples, which are values, so the changed copy has to be written
        /// back.
        /// </summary>
        public void Pause(int v) { if (live.TryGetValue(v, out var x)) live[v] = x with { paused = true }; }
        public void Resume(int v) { if (live.TryGetValue(v, out var x)) live[v] = x with { paused = false }; }
        public void SetVolume(int v, float volume) { if (live.TryGetValue(v, out var x)) live[v] = x with { volume = volume }; }
        public void SetPitch(int v, float p) { }
        public void SetLoop(int v, bool loop) { if (live.TryGetValue(v, out var x)) live[v] = x with { loop = loop }; }
        public bool IsPlaying(int v) => live.ContainsKey(v);
        public void SetMasterVolume(float v) { }
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_mute_and_disable_reach_every_voice()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        AudioSystem.Backend = backend;
        try
        {
            var s = Source(Clip("bgm", 10f), playOnAwake: true);
            // Activating the object in Source() has already started the clip; no frame was needed.
            Assert.Equal(new[] { "play bgm 1" }, backend.log);
            s.volume = 0.5f;
            s.PlayOneShot(Clip("shoot", 0.2f), 0.5f);
            s.PlayOneShot(Clip("shoot", 0.2f));
            Assert.Equal(3, backend.live.Count);
            // A one-shot's volume is its own scale times the source's: 0.5 * 0.5 = 0.25 and 1 *
            // 0.5 = 0.5. The main voice follows the later change to 0.5. The values come in the
            // order of the Play calls, as nothing has been removed yet.
            Assert.Equal(new[] { 0.5f, 0.25f, 0.5f }, backend.live.Values.Select(v => v.volume).ToArray());

            s.mute = true;
            Assert.All(backend.live.Values, v => Assert.Equal(0f, v.volume));
            s.mute = false;
            s.Pause();
            Assert.All(backend.live.Values, v => Assert.True(v.paused));
            s.UnPause();
            s.Stop();
            Assert.Empty(backend.live);

            s.Play();
            s.PlayOneShot(Clip("click", 0.1f));
            s.gameObject.SetActive(false);      // a disabled source falls silent
            Assert.Empty(backend.live);
            s.gameObject.SetActive(true);       // and plays its clip again on enable
            // A single voice shows that the click, a one-shot, is not brought back with the main
            // clip.
            Assert.Single(backend.live);
            Assert.Equal("bgm", backend.live.Values.Single().clip);
        }
        finally { AudioSystem.Backend = null!; }
    }
}
