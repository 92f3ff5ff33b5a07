namespace Frostbeam.Engine.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, looping or not, pausable) and any number of
/// overlapping one-shots. <see cref="isPlaying"/> and <see cref="time"/> follow the main clip on real
/// time scaled by the pitch, whether or not a sound device exists.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool playOnAwake = true;

    private bool _loop;
    private float _volume = 1f, _pitch = 1f;
    private bool _mute;

    private int _voice;
    private bool _playing, _paused;
    private float _startedAt;     // real time when the clip position was last anchored
    private float _anchorPos;     // clip position (seconds) at _startedAt
    private AudioClip? _playingClip;
    private readonly List<int> _oneShots = new();

    [SerializeField]
    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            if (_playing && !_paused) Reanchor();
            _loop = value;
            AudioSystem.Backend.SetLoop(_voice, value);
        }
    }

    [SerializeField]
    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); AudioSystem.Backend.SetVolume(_voice, EffectiveVolume(1f)); }
    }

    [SerializeField]
    public float pitch
    {
        get => _pitch;
        set
        {
            if (_playing && !_paused) Reanchor();
            _pitch = value;
            AudioSystem.Backend.SetPitch(_voice, value);
        }
    }

    [SerializeField]
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            var b = AudioSystem.Backend;
            b.SetVolume(_voice, EffectiveVolume(1f));
            foreach (var v in _oneShots) b.SetVolume(v, value ? 0f : _volume);
        }
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private static float Now => EngineRuntime.Current.Time.realtimeSinceStartup;

    private float Length => _playingClip?.length ?? 0f;

    /// <summary>Position in the main clip, in seconds.</summary>
    public float time
    {
        get
        {
            if (!_playing) return 0f;
            float pos = _paused ? _anchorPos : _anchorPos + (Now - _startedAt) * MathF.Abs(_pitch);
            float len = Length;
            if (len <= 0f) return 0f;
            return _loop ? pos % len : MathF.Min(pos, len);
        }
        set
        {
            if (!_playing) return;
            _anchorPos = MathF.Max(0f, value);
            _startedAt = Now;
        }
    }

    /// <summary>The main clip is playing (not paused, not finished).</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || _paused) return false;
            if (_loop) return Length > 0f || AudioSystem.Backend.IsPlaying(_voice);
            float len = Length;
            if (len <= 0f) return AudioSystem.Backend.IsPlaying(_voice);
            return _anchorPos + (Now - _startedAt) * MathF.Abs(_pitch) < len;
        }
    }

    /// <summary>Something of this source is sounding now: its main clip or a one-shot, and it is not paused.</summary>
    internal bool isSounding => !_paused && (isPlaying || _oneShots.Count > 0);

    private void Reanchor()
    {
        _anchorPos += (Now - _startedAt) * MathF.Abs(_pitch);
        _startedAt = Now;
    }

    public void Play()
    {
        var b = AudioSystem.Backend;
        if (_voice != 0) { b.Stop(_voice); _voice = 0; }
        _playing = false;
        _paused = false;
        if (clip is null) return;
        _playingClip = clip;
        _voice = b.Play(clip, EffectiveVolume(1f), _pitch, _loop);
        _playing = true;
        _anchorPos = 0f;
        _startedAt = Now;
    }

    /// <summary>Plays a clip over whatever is playing, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) => PlayOneShot(oneShot, volumeScale, _pitch);

    /// <summary>A one-shot at its own pitch (a rising series of ticks), leaving this source's pitch alone.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale, float pitch)
    {
        if (oneShot is null) return;
        var b = AudioSystem.Backend;
        // Paused voices do not report playing, yet they must stay listed to be resumed.
        if (!_paused)
            for (int i = _oneShots.Count - 1; i >= 0; i--)
                if (!b.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
        int v = b.Play(oneShot, EffectiveVolume(Mathf.Clamp01(volumeScale)), pitch, false);
        if (v != 0) _oneShots.Add(v);
    }

    /// <summary>Pauses the main clip and every one-shot still sounding (a source of one-shots only pauses too).</summary>
    public void Pause()
    {
        if (_paused || (!_playing && _oneShots.Count == 0)) return;
        if (_playing) Reanchor();
        _paused = true;
        var b = AudioSystem.Backend;
        b.Pause(_voice);
        foreach (var v in _oneShots) b.Pause(v);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _startedAt = Now;
        var b = AudioSystem.Backend;
        b.Resume(_voice);
        foreach (var v in _oneShots) b.Resume(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var b = AudioSystem.Backend;
        if (_voice != 0) b.Stop(_voice);
        _voice = 0;
        foreach (var v in _oneShots) b.Stop(v);
        _oneShots.Clear();
        _playing = false;
        _paused = false;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
