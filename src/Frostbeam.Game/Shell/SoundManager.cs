
namespace Frostbeam.Game.Shell;

/// <summary>
/// The one sound player: looping background music and one-shot effects, following the player's
/// music and sound switches. Made on first use on an object that survives scene loads.
/// </summary>
public partial class SoundManager : Behaviour
{
    public const string AUDIO_PATH = "Audio/";
    public const string BG_NORMAL_PATH = "Audio/bg_normal";

    private static readonly WorldLocal<SoundManager?> s_instance = new();

    public static SoundManager Instance
    {
        get
        {
            if (!s_instance.Value) Create();
            return s_instance.Value!;
        }
    }

    /// <summary>Effects, each played as a one-shot overlaid on the others.</summary>
    public AudioSource? audioSource;
    public AudioSource? bgAudioSource;
    /// <summary>Every effect clip, loaded once; none for a missing resource.</summary>
    [NonSerialized] public Dictionary<Sound, AudioClip?> soundCache = new();
    public AudioClip? bg_normal;
    public bool isSoundOn;
    public bool isMusicOn;

    /// <summary>Observers of every effect played while effects are on (tests, diagnostics).</summary>
    [NonSerialized] public Action<Sound>? onPlayed;
    /// <summary>Observers of every named effect (<see cref="Sfx"/>) played while effects are on, with its pitch.</summary>
    [NonSerialized] public Action<string, float>? onPlayedEffect;
    /// <summary>The named effects' clips, loaded with the player (others on first use); none for a missing resource.</summary>
    [NonSerialized] public Dictionary<string, AudioClip?> effectCache = new();

    private bool _subscribed;

    private static void Create()
    {
        var go = new GameObject(nameof(SoundManager));
        DontDestroyOnLoad(go);
        var m = go.AddComponent<SoundManager>();
        s_instance.Value = m;
        m.audioSource = go.AddComponent<AudioSource>();
        m.bgAudioSource = go.AddComponent<AudioSource>();
        m.audioSource.playOnAwake = false;
        m.bgAudioSource.playOnAwake = false;
        m.bg_normal = Resources.Load<AudioClip>(BG_NORMAL_PATH);
        foreach (var s in Enum.GetValues<Sound>())
            m.soundCache[s] = Resources.Load<AudioClip>(AUDIO_PATH + s);
        // The named effects too: reading a clip on its first play would stall that frame on the disk.
        foreach (var name in Sfx.All)
            m.effectCache[name] = Resources.Load<AudioClip>(AUDIO_PATH + name);
        m.isSoundOn = PrefManager.isSoundEnable();
        m.isMusicOn = PrefManager.isBgMusiceEnable();
        MessageManager.instance.Subscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, m.onMusicStatusChanged);
        MessageManager.instance.Subscribe(MessageManager.Event.SOUND_STATUS_CHANGE, m.onSoundStatusChanged);
        m._subscribed = true;
    }

    protected override void OnDestroy()
    {
        // The bus outlives worlds (tests start many); a player that is gone must stop listening.
        if (!_subscribed) return;
        MessageManager.instance.Unsubscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, onMusicStatusChanged);
        MessageManager.instance.Unsubscribe(MessageManager.Event.SOUND_STATUS_CHANGE, onSoundStatusChanged);
        _subscribed = false;
    }

    public void playSound(Sound sound)
    {
        if (!isSoundOn) return;
        if (!soundCache.TryGetValue(sound, out var clip))
        {
            clip = Resources.Load<AudioClip>(AUDIO_PATH + sound);
            soundCache[sound] = clip;
        }
        onPlayed?.Invoke(sound);
        if (clip is not null && audioSource) audioSource!.PlayOneShot(clip);
    }

    public void playSound(AudioClip? clip)
    {
        if (isSoundOn && clip is not null && audioSource) audioSource!.PlayOneShot(clip);
    }

    /// <summary>A named effect ("Audio/" + name), loaded once, played like the fixed set (at a pitch of its own if given).</summary>
    public void playEffect(string name, float pitch = 1f)
    {
        if (!isSoundOn) return;
        if (!effectCache.TryGetValue(name, out var clip))
        {
            clip = Resources.Load<AudioClip>(AUDIO_PATH + name);
            effectCache[name] = clip;
        }
        onPlayedEffect?.Invoke(name, pitch);
        if (clip is not null && audioSource) audioSource!.PlayOneShot(clip, 1f, pitch);
    }

    public void stopCurrentSound()
    {
        try { audioSource!.Stop(); }
        catch (Exception) { /* nothing to stop */ }
    }

    public void playBg()
    {
        if (!isMusicOn || !bgAudioSource) return;
        var src = bgAudioSource!;
        if (src.isPlaying && src.clip == bg_normal) return;
        src.Stop();
        src.clip = bg_normal;
        src.loop = true;
        src.Play();
    }

    public void stopBg()
    {
        if (bgAudioSource && bgAudioSource!.isPlaying) bgAudioSource.Stop();
    }

    /// <summary>Keeps the position; an advert is showing.</summary>
    public void pauseBg()
    {
        if (bgAudioSource) bgAudioSource!.Pause();
    }

    public void resumeBg()
    {
        if (bgAudioSource) bgAudioSource!.UnPause();
    }

    /// <summary>Holds the effects still sounding, with the music, while an advert is showing.</summary>
    public void pauseSound()
    {
        if (audioSource) audioSource!.Pause();
    }

    public void resumeSound()
    {
        if (audioSource) audioSource!.UnPause();
    }

    public void noSlowdown()
    {
        if (audioSource) audioSource!.pitch = 1f;
        if (bgAudioSource) bgAudioSource!.pitch = 1f;
    }

    public void onMusicStatusChanged()
    {
        isMusicOn = PrefManager.isBgMusiceEnable();
        if (isMusicOn) playBg();
        else stopBg();
    }

    public void onSoundStatusChanged() => isSoundOn = PrefManager.isSoundEnable();
}
