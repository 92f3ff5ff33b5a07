
namespace Frostbeam.Game.Shell;

/// <summary>Keeps a text label showing the current language's text for <see cref="key"/>.</summary>
public class LocalizationText : Behaviour
{
    public string key = "";

    protected override void Awake()
    {
        LocalizationManager.Instance.onLanguageChanged += setLocalizeText;
        setLocalizeText();
    }

    public void setLocalizeText()
    {
        var label = GetComponent<Text>();
        if (label) label!.text = LocalizationManager.Instance.getLocalizeString(key);
    }

    protected override void OnDestroy() => LocalizationManager.Instance.onLanguageChanged -= setLocalizeText;
}
