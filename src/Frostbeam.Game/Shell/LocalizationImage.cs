
namespace Frostbeam.Game.Shell;

/// <summary>Keeps an image showing the current language's picture for <see cref="key"/>, at its native size.</summary>
public class LocalizationImage : Behaviour
{
    public string key = "";

    protected override void Awake()
    {
        LocalizationManager.Instance.onLanguageChanged += setLocalizeImage;
        setLocalizeImage();
    }

    public void setLocalizeImage()
    {
        var image = GetComponent<Image>();
        if (!image) return;
        image!.sprite = LocalizationManager.Instance.getLocalizeSprite(key);
        image.SetNativeSize();
    }

    protected override void OnDestroy() => LocalizationManager.Instance.onLanguageChanged -= setLocalizeImage;
}
