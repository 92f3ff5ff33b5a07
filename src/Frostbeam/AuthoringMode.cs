using System.Diagnostics;
using Frostbeam.Authoring;
using Frostbeam.Authoring.LiveReload;
using Frostbeam.Engine.Raylib.Window;

namespace Frostbeam;

/// <summary>`--watch` and `--edit`: the level tools in the game's own window.</summary>
internal static class AuthoringMode
{
    public static bool Wanted(CommandLine options) => options.Watch || options.Edit is not null;

    /// <summary>
    /// The window: the game's, or for the editor a wide one with room for its panels. The game's font and sound
    /// get ready while its window opens, so its first whole frame comes as soon as a first picture would.
    /// </summary>
    public static WindowOptions Window(CommandLine options, string dataDir) => options.Edit is null && !options.Watch
        ? new WindowOptions { WindowStatePath = Path.Combine(dataDir, "window.json") }
        : new WindowOptions
        {
            WindowStatePath = Path.Combine(dataDir, options.Edit is null ? "window.json" : "editor-window.json"),
            Width = options.Edit is null ? WindowOptions.DefaultWidth : 1500,
            Height = options.Edit is null ? WindowOptions.DefaultHeight : 900,
            FirstPicture = true,
        };

    /// <summary>Loads the first scene through the tools, or returns null when no tool was asked for.</summary>
    public static IDisposable? Start(CommandLine options, EngineRuntime runtime, AssetSceneSource assets, string scene, string dataDir)
    {
        if (!Wanted(options)) return null;
        if (options.Edit is { } name && assets.FileOf(name) is null)
            throw new LaunchException($"'{name}' can't be a scene name (a resource path: no extension, no '.' or '..')", 2);
        var source = AuthoringSceneSource.Install(runtime, assets);
        return AuthoringTools.Start(runtime, source, scene, Path.Combine(dataDir, "editor"), new EditorWindowInput(),
            name => CheckerFor(name, assets.Store.AssetsDirectory), edit: options.Edit is not null, watch: options.Watch);
    }

    /// <summary>This executable again, checking one level.</summary>
    private static ProcessStartInfo CheckerFor(string scene, string assetsDir)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet");
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(AuthoringMode).Assembly.Location);
        foreach (var a in new[] { "--check", "--scene", scene, "--assets", assetsDir }) psi.ArgumentList.Add(a);
        return psi;
    }
}
