using Frostbeam.Authoring.LiveReload;
using Frostbeam.Engine;

namespace Frostbeam;

/// <summary>`--watch` and `--edit`: the level tools in the game's own window.</summary>
internal static class AuthoringMode
{
    public static bool Wanted(CommandLine options) => options.Watch || options.Edit is not null;

    /// <summary>Loads the first scene through the tools, or returns null when no tool was asked for.</summary>
    public static IDisposable? Start(CommandLine options, EngineRuntime runtime, AssetSceneSource assets, string scene, string dataDir)
    {
        if (!Wanted(options)) return null;
        var source = AuthoringSceneSource.Install(runtime, assets);
        var reloader = new SceneReloader(runtime, source, scene);
        reloader.LoadFirst();
        reloader.Watch();
        return reloader;
    }
}
