namespace Frostbeam.Engine.Audio;

/// <summary>
/// What audio sources ask of the sound device. Voices are handles (&gt; 0) the backend hands out; 0 means
/// "not playing anything real" and is accepted by every call. Sources keep their own clock, so game logic
/// sees the same playing state with or without a device.
/// </summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    /// <summary>Whether a voice is still sounding (false for 0 and for finished voices).</summary>
    bool IsPlaying(int voice);
    void SetMasterVolume(float volume);
}

/// <summary>No device: nothing sounds, every call succeeds.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public bool IsPlaying(int voice) => false;
    public void SetMasterVolume(float volume) { }
}

public static class AudioSystem
{
    private static readonly WorldLocal<IAudioBackend?> s_backend = new();

    /// <summary>The device the current world's sources play on; silent until a host installs a real one.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend.Value ?? SilentAudioBackend.Instance;
        set => s_backend.Value = value;
    }

    /// <summary>The device <paramref name="world"/> plays on.</summary>
    public static IAudioBackend Of(EngineRuntime world) => s_backend.In(world) ?? SilentAudioBackend.Instance;

    public static void Use(EngineRuntime world, IAudioBackend? backend) => s_backend.Set(world, backend);
}

/// <summary>The ears of the scene; also the global volume and pause of all sound.</summary>
public sealed class AudioListener : Behaviour
{
    private sealed class Master
    {
        public float volume = 1f;
        public bool pause;
    }

    private static readonly WorldLocal<Master> s_master = new(static () => new Master());

    public static float volume
    {
        get => s_master.Value.volume;
        set
        {
            var m = s_master.Value;
            m.volume = Mathf.Clamp01(value);
            AudioSystem.Backend.SetMasterVolume(m.pause ? 0f : m.volume);
        }
    }

    /// <summary>Silences everything while true (sources keep their state).</summary>
    public static bool pause
    {
        get => s_master.Value.pause;
        set
        {
            var m = s_master.Value;
            m.pause = value;
            AudioSystem.Backend.SetMasterVolume(m.pause ? 0f : m.volume);
        }
    }
}
