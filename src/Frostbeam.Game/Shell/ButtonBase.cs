
namespace Frostbeam.Game.Shell;

/// <summary>
/// Gives a button one job: sits next to the engine's button on the same object and runs
/// <see cref="OnClick"/> on every click. Several of these can share one button.
/// </summary>
public class ButtonBase : Behaviour
{
    public Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        if (btn) btn!.onClick.AddListener(OnClick);
    }

    protected override void Start() { }

    public virtual void OnClick() { }
}
