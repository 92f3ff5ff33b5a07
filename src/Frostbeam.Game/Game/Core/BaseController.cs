
namespace Frostbeam.Game.Game.Core;

/// <summary>Base of every scene's controller: makes sure the persistent services exist and sets the music.</summary>
public class BaseController : Behaviour
{
    /// <summary>Template of the persistent services' object; its root keeps itself alive across scene loads.</summary>
    public GameObject? DontDestroy;
    private static readonly WorldLocal<GameObject?> s_dontDestroyInstance = new();

    /// <summary>The current world's persistent services' object, once made.</summary>
    public static GameObject? dontDestroyInstance
    {
        get => s_dontDestroyInstance.Value;
        set => s_dontDestroyInstance.Value = value;
    }
    public bool enableMusic = true;

    protected override void Awake()
    {
        if (!dontDestroyInstance && DontDestroy)
            dontDestroyInstance = Instantiate(DontDestroy!);
        if (enableMusic) SoundManager.Instance.playBg();
        else SoundManager.Instance.stopBg();
    }
}
