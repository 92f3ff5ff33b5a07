using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Game.Game.Core;

/// <summary>
/// The game's process-wide state that outlives a world. Tools and tests that play several levels in one
/// process call <see cref="ResetForNewWorld"/> before each, so a level never inherits the last one's outcome,
/// configuration, persistent shell object, debug camera, analytics record or bot report.
/// </summary>
public static class GameState
{
    public static void ResetForNewWorld()
    {
        LevelOutcome.Reset();
        AnalyticsSdk.Recorded.Clear();
        RemoteConfig.Instance = new RemoteConfig();
        BaseController.dontDestroyInstance = null;
        DialogDebug.cameraSetted = false;
        DialogDebug.cameraZ = 0f;
        BotAim.unsolvedPoints.Clear();
    }
}
