
namespace Frostbeam.Game.Config;

/// <summary>Throttle for asking the player to rate the game: at most once a day.</summary>
public static class AppStoreRate
{
    public const string PREF_KEY_LAST_SHOW_TIME = "rate_last_show_time";

    /// <summary>Seconds that must be exceeded since the last prompt.</summary>
    public const int MIN_INTERVAL = 86399;

    /// <summary>True once more than a day minus one second has passed since the last prompt (always on a fresh install).</summary>
    public static bool isTimeValid() => (long)Util.GetCurrentTime() - getLastShowTime() > MIN_INTERVAL;

    /// <summary>Remembers now, in seconds on the local wall clock (<see cref="Util.GetCurrentTime"/>).</summary>
    public static void setLastShowTime() => Prefs.SetInt(PREF_KEY_LAST_SHOW_TIME, Util.GetCurrentTime());

    public static int getLastShowTime() => Prefs.GetInt(PREF_KEY_LAST_SHOW_TIME, 0);

    /// <summary>The store's review page is not opened.</summary>
    public static void GoToCommnet() { }
}
