namespace Frostbeam.Game.Shell;

/// <summary>
/// The effects beyond the sound player's fixed set: each is a clip under "Audio/" of the same name,
/// played once through <see cref="SoundManager.playEffect"/> and so silenced by the sound switch like the rest.
/// </summary>
public static class Sfx
{
    public const string JUMP = "jump";
    public const string LAND = "land";
    public const string BEAM_START = "beamStart";
    public const string BEAM_STOP = "beamStop";
    public const string FREEZE_TICK = "freezeTick";
    public const string FREEZE_DONE = "freezeDone";
    public const string THAW = "thaw";
    public const string SPLASH = "splash";
    public const string DOOR = "door";
    public const string TURRET = "turret";
    public const string HAMMER = "hammer";
    public const string WIN = "win";
    public const string LOSE = "lose";

    public static readonly string[] All =
        { JUMP, LAND, BEAM_START, BEAM_STOP, FREEZE_TICK, FREEZE_DONE, THAW, SPLASH, DOOR, TURRET, HAMMER, WIN, LOSE };

    public static void play(string name, float pitch = 1f) => SoundManager.Instance.playEffect(name, pitch);
}
