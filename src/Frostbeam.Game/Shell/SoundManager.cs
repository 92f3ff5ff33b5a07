using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>The sound player. Effects and music are silent for now.</summary>
public partial class SoundManager : Behaviour
{
    private static SoundManager? s_instance;

    /// <summary>The one sound player, made on first use on an object that survives scene loads.</summary>
    public static SoundManager Instance
    {
        get
        {
            if (!s_instance)
            {
                var go = new GameObject(nameof(SoundManager));
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<SoundManager>();
            }
            return s_instance!;
        }
    }

    /// <summary>Observers of every effect asked for (tests, diagnostics).</summary>
    public Action<Sound>? onPlayed;

    public void playSound(Sound sound) => onPlayed?.Invoke(sound);
    public void playBg() { }
    public void stopBg() { }
}
