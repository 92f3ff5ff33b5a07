
namespace Frostbeam.Game.Shell;

public partial class SoundManager : Behaviour
{
    /// <summary>Sound effects. Each name is also its clip's name under "Audio/"; never rename or renumber.</summary>
    public enum Sound
    {
        button = 0,
        walk1 = 1,
        walk2 = 2,
        enemyFracture = 3,
        manDie = 4,
        enemyDie = 5,
        pipeFracture = 6,
        boom = 7,
        trigger = 8,
        enemyShoot = 9,
        slide = 10,
        triggerDidi = 11,
    }
}
