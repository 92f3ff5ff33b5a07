namespace Frostbeam.Game.Compliance;

public partial class CNAuthManager
{
    /// <summary>Age-rating badge shown on the compliance screens; each value picks one picture.</summary>
    public enum CADPA
    {
        eight = 0,
        twelve = 1,
        sixteen = 2,
    }
}
