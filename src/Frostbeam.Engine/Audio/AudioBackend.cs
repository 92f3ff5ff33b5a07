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
    private static IAudioBackend s_backend = SilentAudioBackend.Instance;

    /// <summary>The device sources play on; silent until a host installs a real one.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? SilentAudioBackend.Instance;
    }
}

/// <summary>The ears of the scene; also the global volume and pause of all sound.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;
    private static bool s_pause;

    public static float volume
    {
        get => s_volume;
        set
        {
            s_volume = Mathf.Clamp01(value);
            AudioSystem.Backend.SetMasterVolume(s_pause ? 0f : s_volume);
        }
    }

    /// <summary>Silences everything while true (sources keep their state).</summary>
    public static bool pause
    {
        get => s_pause;
        set
        {
            s_pause = value;
            AudioSystem.Backend.SetMasterVolume(s_pause ? 0f : s_volume);
        }
    }
}
