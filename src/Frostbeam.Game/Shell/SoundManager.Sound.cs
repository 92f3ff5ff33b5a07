using Frostbeam.Engine;

namespace Frostbeam.Game;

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
        // Added after the first twelve; scenes store the numbers, so new ones only go on the end.
        jump = 12,
        land = 13,
        beamStart = 14,
        beamStop = 15,
        freezeTick = 16,
        freezeDone = 17,
        thaw = 18,
        splash = 19,
        door = 20,
        turret = 21,
        hammer = 22,
        win = 23,
        lose = 24,
    }
}
