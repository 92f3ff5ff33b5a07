namespace Frostbeam.Game.Game.Hero;

/// <summary>What killed the hero, named by the fail dialog. Stored by name in templates.</summary>
public enum DeathCause
{
    unknown = 0,
    bullet = 1,
    turret = 2,
    hammer = 3,
    door = 4,
    thorns = 5,
    water = 6,
    acid = 7,
    fall = 8,
    brawler = 9,
    leaper = 10,
}
