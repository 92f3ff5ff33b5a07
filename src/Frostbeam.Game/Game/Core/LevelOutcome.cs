namespace Frostbeam.Game.Game.Core;

/// <summary>How the level being played has ended so far: "none", "win" or "fail".</summary>
public static class LevelOutcome
{
    public const string None = "none";
    public const string Win = "win";
    public const string Fail = "fail";

    /// <summary>The last outcome reported by the level controller since the level was loaded.</summary>
    public static string Current { get; private set; } = None;

    /// <summary>Raised with "win" or "fail" when the level controller reports an outcome.</summary>
    public static event Action<string>? Reported;

    public static void Reset() => Current = None;

    internal static void Report(string outcome)
    {
        Current = outcome;
        Reported?.Invoke(outcome);
    }
}
