
namespace Frostbeam.Game.Shell;

/// <summary>Settings button that switches to the next language and shows the current one's name.</summary>
public class ButtonLanguage : ButtonBase
{
    public Text? language;

    protected override void Start()
    {
        base.Start();
        ShowName();
    }

    public override void OnClick()
    {
        LocalizationManager.Instance.changeLanguage();
        ShowName();
    }

    private void ShowName()
    {
        if (language) language!.text = LocalizationManager.Instance.getLanguageName();
    }
}
