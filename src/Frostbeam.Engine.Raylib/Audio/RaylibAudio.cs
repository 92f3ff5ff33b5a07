using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Audio;

/// <summary>The audio device: opened once, silent when the machine has none.</summary>
internal static class RaylibAudio
{
    public const string NoDeviceNotice = "audio: no audio device, running silently";

    private static RaylibAudioBackend? s_backend;
    private static bool s_deviceOpen;

    /// <summary>How many times the no-device notice was logged (once per process at most).</summary>
    internal static int NoticeCount { get; private set; }

    internal static bool HasDevice => s_backend is not null;

    private static Task? s_opening;

    /// <summary>
    /// Starts opening the device on a worker: it needs no window, and the window's first frame should not wait
    /// for the sound system. <see cref="Init"/> finishes the job.
    /// </summary>
    public static void OpenInBackground()
    {
        if (s_deviceOpen || s_opening is not null) return;
        s_opening = OwnThread.Run("audio device", RL.InitAudioDevice);
    }

    /// <summary>Opens the device (or notes that there is none). Called once after the window opens.</summary>
    public static void Init()
    {
        if (s_backend is not null) return;
        if (s_opening is { } opening)
        {
            s_opening = null;
            opening.Wait();
            s_deviceOpen = true;
        }
        if (!s_deviceOpen)
        {
            RL.InitAudioDevice();
            s_deviceOpen = true;
        }
        if (!RL.IsAudioDeviceReady())
        {
            // Without a device raylib hands out invalid sounds that crash when aliased: stay silent.
            if (NoticeCount == 0) Debug.LogWarning(NoDeviceNotice);
            NoticeCount++;
            AudioSystem.Backend = SilentAudioBackend.Instance;
            return;
        }
        s_backend = new RaylibAudioBackend();
        AudioSystem.Backend = s_backend;
        RL.SetMasterVolume(AudioListener.pause ? 0f : AudioListener.volume);
    }

    /// <summary>The world the window shows plays on the device (free when it already does).</summary>
    public static void Adopt(EngineRuntime runtime)
    {
        if (s_backend is not null && !ReferenceEquals(AudioSystem.Of(runtime), s_backend)) AudioSystem.Use(runtime, s_backend);
    }

    /// <summary>Restarts looping voices and frees finished ones; called once per frame after the world steps.</summary>
    public static void Update(EngineRuntime runtime) => s_backend?.Update();

    public static void Shutdown()
    {
        if (s_opening is { } opening)
        {
            s_opening = null;
            opening.Wait();
            s_deviceOpen = true;
        }
        if (ReferenceEquals(AudioSystem.Backend, s_backend)) AudioSystem.Backend = SilentAudioBackend.Instance;
        s_backend?.Dispose();
        s_backend = null;
        if (s_deviceOpen && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        s_deviceOpen = false;
    }
}

/// <summary>Sounds decoded once per clip; each voice is an alias of the clip's sound, so one-shots overlap.</summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipSound
    {
        public Sound sound;
        public bool valid;
        public AudioClip? clip;
    }

    private sealed class Voice
    {
        public int id;
        public Sound alias;
        public bool loop, paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _live = new();
    private readonly List<ClipSound> _clips = new();
    private readonly Stack<Voice> _pool = new();
    private int _next;

    private ClipSound For(AudioClip clip)
    {
        if (clip.backendHandle is ClipSound cs) return cs;
        cs = new ClipSound { clip = clip };
        try
        {
            var wave = RL.LoadWaveFromMemory(clip.fileType, clip.data);
            if (RL.IsWaveValid(wave))
            {
                cs.sound = RL.LoadSoundFromWave(wave);
                RL.UnloadWave(wave);
                cs.valid = RL.IsSoundValid(cs.sound);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            cs.valid = false;
        }
        if (!cs.valid) Debug.LogError($"audio: clip \"{clip.name}\" could not be decoded; it stays silent");
        clip.backendHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var cs = For(clip);
        if (!cs.valid) return 0;
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.alias = RL.LoadSoundAlias(cs.sound);
        v.loop = loop;
        v.paused = false;
        v.id = ++_next;
        RL.SetSoundVolume(v.alias, volume);
        RL.SetSoundPitch(v.alias, pitch <= 0f ? 0.01f : pitch);
        RL.PlaySound(v.alias);
        _voices[v.id] = v;
        _live.Add(v);
        return v.id;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        RL.StopSound(v.alias);
        Release(v);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && !v.paused) { RL.PauseSound(v.alias); v.paused = true; }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.paused) { RL.ResumeSound(v.alias); v.paused = false; }
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.alias, volume); }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var v)) RL.SetSoundPitch(v.alias, pitch <= 0f ? 0.01f : pitch); }
    public void SetLoop(int voice, bool loop) { if (_voices.TryGetValue(voice, out var v)) v.loop = loop; }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.paused && (v.loop || RL.IsSoundPlaying(v.alias));
    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    public void Update()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var v = _live[i];
            if (v.paused || RL.IsSoundPlaying(v.alias)) continue;
            if (v.loop) RL.PlaySound(v.alias); // loops are re-triggered at their end
            else Release(v);
        }
    }

    private void Release(Voice v)
    {
        _voices.Remove(v.id);
        int i = _live.IndexOf(v);
        if (i >= 0) { _live[i] = _live[^1]; _live.RemoveAt(_live.Count - 1); }
        RL.UnloadSoundAlias(v.alias);
        v.id = 0;
        _pool.Push(v);
    }

    public void Dispose()
    {
        for (int i = _live.Count - 1; i >= 0; i--) { RL.StopSound(_live[i].alias); RL.UnloadSoundAlias(_live[i].alias); }
        _live.Clear();
        _voices.Clear();
        foreach (var c in _clips)
        {
            if (c.valid) RL.UnloadSound(c.sound);
            if (c.clip is not null && ReferenceEquals(c.clip.backendHandle, c)) c.clip.backendHandle = null;
        }
        _clips.Clear();
    }
}
