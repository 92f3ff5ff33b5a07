
namespace Frostbeam.Game.Shell;

/// <summary>An on/off switch shown by two sprites; subclasses store the state in <see cref="onToggle"/>.</summary>
public class ButtonToggle : ButtonBase
{
    public Sprite? on;
    public Sprite? off;
    public bool isOn;
    public Image? img;

    /// <summary>Setting it from code only changes the picture; nothing is stored.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            UpdateButtons();
        }
    }

    protected override void Start()
    {
        base.Start();
        img = GetComponent<Image>();
    }

    public override void OnClick() => Toggle();

    public void Toggle()
    {
        isOn = !isOn;
        UpdateButtons();
        onToggle();
    }

    public void UpdateButtons()
    {
        if (img) img!.sprite = isOn ? on : off;
    }

    public virtual void onToggle() { }
}
