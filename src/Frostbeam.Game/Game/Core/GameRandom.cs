namespace Frostbeam.Game.Game.Core;

/// <summary>
/// The chance in play (debris throws, a turret's spread): one generator per world, from a fixed seed, so a
/// level played the same way ends the same way: the bot, the checker and the tests see one outcome, not a draw.
/// </summary>
public static class GameRandom
{
    public const int Seed = 20261225;

    private static readonly WorldLocal<Random> s_random = new(static () => new Random(Seed));

    /// <summary>The current world's generator; a test may put in its own.</summary>
    public static Random Current
    {
        get => s_random.Value;
        set => s_random.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
