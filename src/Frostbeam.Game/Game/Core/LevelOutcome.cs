namespace Frostbeam.Game.Game.Core;

/// <summary>How the level being played has ended so far: "none", "win" or "fail".</summary>
public static class LevelOutcome
{
    public const string None = "none";
    public const string Win = "win";
    public const string Fail = "fail";

    private sealed class State
    {
        public string current = None;
        public Action<string>? reported;
    }

    private static readonly WorldLocal<State> s_state = new(static () => new State());

    /// <summary>The last outcome reported by the current world's level controller since the level was loaded.</summary>
    public static string Current => s_state.Value.current;

    /// <summary>Raised with "win" or "fail" when the level controller reports an outcome.</summary>
    public static event Action<string>? Reported
    {
        add => s_state.Value.reported += value;
        remove => s_state.Value.reported -= value;
    }

    public static void Reset() => s_state.Value.current = None;

    internal static void Report(string outcome)
    {
        var s = s_state.Value;
        s.current = outcome;
        s.reported?.Invoke(outcome);
    }
}
