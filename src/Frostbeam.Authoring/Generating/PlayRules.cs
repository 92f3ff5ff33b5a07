namespace Frostbeam.Authoring.Generating;

/// <summary>
/// What the generator knows of the game's rules: the hero's movement, the main camera's template
/// (Level/MainCamera) and the follow camera's tuning, and the strictest window the checker frames
/// levels in. A test holds these to the shipped templates.
/// </summary>
public static class PlayRules
{
    // Hero (Hero/Man defaults).
    public const double RunSpeed = 5;
    public const double JumpXSpeed = 5;
    public const double JumpYSpeed = 4;
    public const double Jump2YSpeed = 7;
    public const double Gravity = 9.81;
    /// <summary>Where the hero stops before a point: the point's volume is 0.4 wide, his body 0.3 in radius.</summary>
    public const double StopBehindPoint = 0.5;
    /// <summary>Half the width drawn of the hero (arms and gun included).</summary>
    public const double HeroHalfWidth = 0.5;
    public const double HeroHeight = 1.9;

    // Main camera (Level/MainCamera and CameraFallow).
    public const double CameraDepth = 18;
    public const double CameraHeight = 4.5;
    public const double FieldOfView = 60;
    public const double NarrowestAspect = 0.5625;
    public const double LeftXOffset = 3.5;
    public const double CenterXOffset = 6;
    public const double SpeedX = 3;

    /// <summary>Share of the window's smaller side the checker keeps clear at each edge.</summary>
    public const double MarginFraction = 0.04;
    /// <summary>Share of the window's height the level screen's top bar (label, dots, theme pictures) covers.</summary>
    public const double TopBarFraction = 0.19;
    /// <summary>The strictest landscape window the checker uses: its margin eats most height.</summary>
    public const double LandscapeAspect = 1280.0 / 720.0;

    /// <summary>Seconds a beam must rest on an enemy, switch or object to freeze it (Icable default).</summary>
    public const double FreezeSeconds = 1;

    /// <summary>Distance a JUMP carries the hero back to the height he left: 2 vy / g × vx.</summary>
    public static double JumpLength(double vy) => 2 * vy / Gravity * JumpXSpeed;
}
