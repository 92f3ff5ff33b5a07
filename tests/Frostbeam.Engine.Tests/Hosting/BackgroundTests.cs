/*
 * Sends a running world to the background and back and compares counters, clocks and voices
 * before, during and after. Watcher counts the calls a behaviour receives, and Voices notes for
 * each voice whether it is paused. A second test runs frames without ever calling SetBackground,
 * to show that a headless world stays in the foreground.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>The app in the background: nothing of the game runs, its sounds wait, and behaviours hear of leaving and coming back.</summary>
[Trait("Category", "unit")]
public class BackgroundTests
{
    private sealed class Watcher : Behaviour
    {
        public int updates, fixedUpdates, timers;
        public readonly List<bool> pauses = new();
        protected internal override void Start() => Timer.Register(0.5f, () => timers++, null, true, true, this);
        protected internal override void Update() => updates++;
        protected internal override void FixedUpdate() => fixedUpdates++;
        protected internal override void OnApplicationPause(bool paused) => pauses.Add(paused);
    }

    /// <summary>
    /// A voice is present from Play until Stop, and its value tells whether it is paused. No voice
    /// ends by itself here, so only the engine's own calls change what the test sees.
    /// </summary>
    private sealed class Voices : IAudioBackend
    {
        public readonly Dictionary<int, bool> paused = new();
        private int _next;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { paused[++_next] = false; return _next; }
        public void Stop(int v) => paused.Remove(v);
        public void Pause(int v) { if (paused.ContainsKey(v)) paused[v] = true; }
        public void Resume(int v) { if (paused.ContainsKey(v)) paused[v] = false; }
        public void SetVolume(int v, float volume) { }
        public void SetPitch(int v, float p) { }
        public void SetLoop(int v, bool loop) { }
        /// <summary>
        /// False for a paused voice as well as for one that was stopped or never existed.
        /// </summary>
        public bool IsPlaying(int v) => paused.TryGetValue(v, out var p) && !p;
        public void SetMasterVolume(float v) { }
    }

    private static AudioSource Source(string name, bool loop)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = new AudioClip(name, ".wav", Array.Empty<byte>(), 1f);
        s.loop = loop;
        return s;
    }

    [Fact]
    public void In_the_background_no_frame_runs_game_time_stands_still_and_the_sounds_wait()
    {
        using var host = new HeadlessHost();
        var voices = new Voices();
        AudioSystem.Backend = voices;
        try
        {
            var w = new GameObject("watcher").AddComponent<Watcher>();
            var hum = Source("hum", loop: true);
            hum.Play();
            var effects = Source("effects", loop: false);
            // At 5 s the click outlasts the one second played before the background, so it is
            // still a live voice that has to be paused and resumed.
            effects.PlayOneShot(new AudioClip("click", ".wav", Array.Empty<byte>(), 5f));
            var music = Source("music", loop: true);
            music.Play();
            music.Pause(); // paused by the game itself (an advert): it stays paused after the return
            host.RunFrames(60);
            // Taken after a second of normal running, as the values that must not move during the
            // 600 frames in the background.
            int updates = w.updates, fixedUpdates = w.fixedUpdates, timers = w.timers;
            float gameTime = Time.time, realTime = Time.realtimeSinceStartup;

            host.Runtime.SetBackground(true);
            host.Runtime.SetBackground(true); // said twice: heard once
            host.RunFrames(600);

            Assert.True(host.Runtime.InBackground);
            Assert.Equal(new[] { true }, w.pauses);
            Assert.Equal((updates, fixedUpdates, timers), (w.updates, w.fixedUpdates, w.timers));
            Assert.Equal(gameTime, Time.time);
            // 600 frames at 1/60 s are 10 s.
            Assert.Equal(realTime + 10f, Time.realtimeSinceStartup, 2); // the real clock goes on
            Assert.False(hum.isPlaying);
            // Covers three voices: the hum, the click and the music, which was already paused.
            Assert.All(voices.paused.Values, p => Assert.True(p));

            host.Runtime.SetBackground(false);
            Assert.Equal(new[] { true, false }, w.pauses);
            Assert.True(hum.isPlaying);
            Assert.False(music.isPlaying);
            Assert.Equal(2, voices.paused.Values.Count(p => !p)); // the hum and the click again, not the music
            host.RunFrames(60);
            Assert.True(w.updates > updates && w.fixedUpdates > fixedUpdates && w.timers > timers);
            // Game time gains only the second run after the return; the 10 s spent away are not
            // caught up.
            Assert.Equal(gameTime + 1f, Time.time, 2);
        }
        finally { AudioSystem.Backend = SilentAudioBackend.Instance; }
    }

    [Fact]
    public void A_headless_run_never_goes_to_the_background_by_itself()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("watcher").AddComponent<Watcher>();
        host.RunFrames(120);
        Assert.False(host.Runtime.InBackground);
        Assert.Empty(w.pauses);
        // One update per frame over 120 frames, so no frame was skipped.
        Assert.Equal(120, w.updates);
    }
}
