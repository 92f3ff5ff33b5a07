/*
 * Plays a level in simulated worlds and collects what goes wrong in a LevelReport. Check is the
 * entry: it calls PlayWithBot for each configured window and then PlayWithoutPlayer, and both go
 * through Load to get the hero and the level controller. Runs follow one another, since their
 * result is read from the static LevelOutcome rather than from the world. Lines logged by the
 * worlds gather in one set across the runs and reach the report last.
 */
using System.Globalization;

namespace Frostbeam.Authoring.Checking;

/// <summary>
/// Plays one level headless at the fixed step: with the player bot at every window size, watching the
/// framing at each point that needs the player; and once with start pressed and nobody aiming, which must
/// never win. Every run is a fresh world, so the runs cannot leak into each other.
/// </summary>
public sealed class LevelChecker
{
    /// <summary>How a problem saying the bot lost or stalled begins.</summary>
    public const string NotWonPrefix = "not won by the bot: ";

    private readonly CheckOptions _options;

    public LevelChecker(CheckOptions options) => _options = options;

    public LevelReport Check(string scene)
    {
        var report = new LevelReport(scene);
        // A set, so a line logged at several window sizes is reported once; ordinal order does not
        // depend on the culture.
        var zrv = new SortedSet<string>(StringComparer.Ordinal);
        // Load has already reported the failure when this ends the check, so the same message is
        // not repeated for each window.
        foreach (var window in _options.Windows)
            if (!PlayWithBot(scene, window, report, zrv)) return report;
        // With no windows configured the loop above does nothing, and the idle run still takes
        // place at the first default size.
        PlayWithoutPlayer(scene, _options.Windows.Count > 0 ? _options.Windows[0] : CheckOptions.DefaultWindows[0], report, zrv);
        foreach (var line in zrv) report.Add(new Problem(null, null, null, "logged: " + line));
        return report;
    }

    /// <summary>Loads the level into a fresh world; false (and the loader's error reported) when it cannot.</summary>
    private static bool Load(CheckWorld world, string scene, LevelReport report, out Man man, out GameController level)
    {
        // The out parameters need a value on the failing paths too; callers may use them only
        // after true.
        man = null!;
        level = null!;
        // Just the exception types in the filter become a problem of the level; others leave Check
        // and reach its caller.
        try
        {
            world.Host.LoadScene(world.SceneName);
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            report.Add(new Problem(null, null, null, "cannot be loaded: " + e.Message));
            return false;
        }
        var foundMan = EngineObject.FindObjectOfType<Man>();
        var foundLevel = EngineObject.FindObjectOfType<GameController>();
        if (foundMan is null || foundLevel is null)
        {
            report.Add(new Problem(null, null, null, foundMan is null ? "cannot be played: the scene has no hero" : "cannot be played: the scene has no level controller"));
            return false;
        }
        man = foundMan;
        level = foundLevel;
        return true;
    }

    private bool PlayWithBot(string scene, WindowSize window, LevelReport report, SortedSet<string> zrv)
    {
        using var world = new CheckWorld(_options.AssetsDirectory, window, scene);
        if (_options.BannerOn) world.ShowBanner();
        if (!Load(world, scene, report, out var man, out var level)) return false;
        PlayerBot.Begin();
        var probe = new FramingProbe(report, window, _options.MarginFraction, _options.BannerOn);
        int frame = 0;
        // The probe also samples the frame that decides the outcome, so framing is measured up to
        // the end of the run.
        while (frame < _options.BotFrameLimit && LevelOutcome.Current == LevelOutcome.None)
        {
            world.Host.RunFrame();
            frame++;
            probe.Sample(man, level);
        }
        if (LevelOutcome.Current != LevelOutcome.Win)
        {
            // Without a failure the frame limit was used up: 5400 frames read "no outcome after 90
            // s".
            string outcome = LevelOutcome.Current == LevelOutcome.Fail
                ? "the hero died" + At(man)
                : $"no outcome after {Seconds(frame)} s" + At(man);
            string unsolved = BotAim.unsolvedPoints.Count > 0 ? "; bot could not complete " + string.Join(", ", BotAim.unsolvedPoints) : "";
            report.Add(new Problem(PointName(man), window.ToString(), null, NotWonPrefix + outcome + unsolved));
        }
        foreach (var line in world.ZrvErrors) zrv.Add(line);
        return true;
    }

    /// <summary>
    /// Death is an accepted ending here, and so is waiting at a point that asks for the player. A
    /// win is a problem, and so is a living hero still without outcome at the limit who has no
    /// action, or one that needs no player.
    /// </summary>
    private void PlayWithoutPlayer(string scene, WindowSize window, LevelReport report, SortedSet<string> zrv)
    {
        using var world = new CheckWorld(_options.AssetsDirectory, window, scene);
        if (!Load(world, scene, report, out var man, out var level)) return;
        world.Host.RunFrames(2);
        level.startGame();
        int frame = 0;
        while (frame < _options.IdleFrameLimit && LevelOutcome.Current == LevelOutcome.None)
        {
            world.Host.RunFrame();
            frame++;
        }
        if (LevelOutcome.Current == LevelOutcome.Win)
            report.Add(new Problem(null, null, null, "won without a player (start pressed, nobody aiming)"));
        else if (LevelOutcome.Current == LevelOutcome.None && !man.isDead
            && (!man.currentAction || man.currentAction!.userAction == ActionUserPlay.NONE))
            report.Add(new Problem(PointName(man), null, null,
                $"without a player the hero stops after {Seconds(frame)} s at a point that needs no player"));
        foreach (var line in world.ZrvErrors) zrv.Add(line);
    }

    /// <summary>
    /// Null when the hero or its current action is missing; At then adds nothing to the message.
    /// </summary>
    private static string? PointName(Man man) => man && man.currentAction ? man.currentAction!.gameObject.name : null;

    private static string At(Man man) => PointName(man) is { } p ? " at " + p : "";

    /// <summary>
    /// Counts 60 frames to the second, so 90 gives "1.5" and 120 gives "2".
    /// </summary>
    private static string Seconds(int frames) => (frames / 60f).ToString("0.#", CultureInfo.InvariantCulture);
}
