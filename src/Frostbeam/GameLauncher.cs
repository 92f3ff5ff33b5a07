using Frostbeam.Engine;

namespace Frostbeam;

/// <summary>Sets up one run: data directory, settings, assets, the first scene, the loop, the summary.</summary>
public sealed class GameLauncher
{
    private readonly CommandLine _options;

    public GameLauncher(CommandLine options) => _options = options;

    public const string FirstScene = "Splash";

    public int Run()
    {
        string assets = ResolveAssets();
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        AssetSceneSource source;
        try
        {
            source = AssetSceneSource.Install(runtime, assets);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LaunchException($"cannot use assets folder '{assets}': {e.Message}");
        }

        string scene = _options.Scene ?? FirstScene;
        if (!source.Exists(scene))
            throw new LaunchException($"no scene named '{scene}' in {source.ScenesDirectory}");
        try
        {
            runtime.Scenes.LoadNow(scene);
        }
        catch (SceneLoadException e)
        {
            throw new LaunchException(e.Message);
        }

        int frames = 0;
        int max = _options.Frames ?? int.MaxValue;
        while (frames < max && !Application.isQuitting)
        {
            host.RunFrame();
            frames++;
        }
        if (_options.Summary) Console.Out.WriteLine(RunSummary.ToJson(runtime.Scenes.ActiveScene.name, frames, Time.time));
        return 0;
    }

    private string ResolveAssets()
    {
        string dir = _options.AssetsDir ?? ResourceStore.DefaultAssetsDirectory;
        dir = Path.GetFullPath(dir);
        if (!Directory.Exists(Path.Combine(dir, "Scenes")))
            throw new LaunchException($"assets folder '{dir}' has no Scenes folder");
        return dir;
    }
}
