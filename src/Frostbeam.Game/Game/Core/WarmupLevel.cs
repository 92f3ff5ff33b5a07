using Frostbeam.Game.Game.Bot;
using Frostbeam.Game.Shell;

namespace Frostbeam.Game.Game.Core;

/// <summary>
/// What the hidden warm-up world plays while the splash shows: a short level with enemies to freeze and shatter,
/// turrets firing and bodies touching, played by the bot through the real input path to its win dialog, which is
/// then closed. Everything a player's first level meets for the first time has run once.
/// </summary>
public static class WarmupLevel
{
    public const string Scene = "level13";

    /// <summary>About twice what the bot needs to win it; past that the warm-up has done what it can.</summary>
    public const int MaxFrames = 1800;

    /// <summary>
    /// Plays <paramref name="scene"/> from <paramref name="assetsDirectory"/> in <paramref name="host"/>'s world,
    /// stopping within a frame once <paramref name="cancel"/> is set.
    /// </summary>
    public static void Play(HeadlessHost host, string assetsDirectory, CancellationToken cancel = default, string scene = Scene)
    {
        AssetSceneSource.Install(host.Runtime, assetsDirectory);
        host.LoadScene(scene);
        PlayerBot.Begin();
        bool Showing() => DialogController.instance is { } d && d && d.IsDialogShowing();
        host.RunUntil(() => cancel.IsCancellationRequested || LevelOutcome.Current != LevelOutcome.None, MaxFrames);
        if (!host.RunUntil(() => cancel.IsCancellationRequested || Showing(), 300) || !Showing()) return;
        // Its opening animation, then closed.
        host.RunUntil(() => cancel.IsCancellationRequested, 30);
        DialogController.instance!.CloseCurrentDialog();
        host.RunUntil(() => cancel.IsCancellationRequested, 30);
    }
}
