
namespace Frostbeam.Game.Shell;

/// <summary>Fixed safe-area margins in canvas units; there is no notched screen on the desktop.</summary>
public class UIAdapter : Behaviour
{
    public bool isIphoneX() => false;
    public float getTopCut() => 75.0f;
    public float getBottomCut() => 70.0f;
}
