namespace Frostbeam.Game.Shell;

/// <summary>A purchase button. There is no store: it only carries its product and origin.</summary>
public class ButtonIAP : ButtonBase
{
    public string productID = "";
    public string from = "shop";

    public override void OnClick() { }
}
