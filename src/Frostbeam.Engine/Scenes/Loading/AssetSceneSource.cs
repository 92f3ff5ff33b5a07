namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>Scenes from "assets/Scenes/&lt;name&gt;.scene.json", with templates and resources from the same assets folder.</summary>
public sealed class AssetSceneSource : ISceneSource
{
    public ResourceStore Store { get; }
    public string ScenesDirectory { get; }

    public AssetSceneSource(ResourceStore store)
    {
        Store = store;
        ScenesDirectory = Path.Combine(store.AssetsDirectory, "Scenes");
    }

    public AssetSceneSource(string assetsDirectory) : this(new ResourceStore(assetsDirectory)) { }

    /// <summary>
    /// Points a runtime at an assets folder: its resource store, its scene source and (by default)
    /// the project settings found there.
    /// </summary>
    public static AssetSceneSource Install(EngineRuntime runtime, string assetsDirectory, bool applyProjectSettings = true)
    {
        var source = new AssetSceneSource(assetsDirectory);
        runtime.Resources = source.Store;
        runtime.Scenes.Source = source;
        if (applyProjectSettings) ProjectSettings.Apply(source.Store.AssetsDirectory, runtime);
        return source;
    }

    /// <summary>The scene's file, or null for a name that isn't a valid path (same rules as resource paths).</summary>
    public string? FileOf(string sceneName) =>
        ResourceStore.IsValidPath(sceneName, out _) ? Path.GetFullPath(Path.Combine(ScenesDirectory, sceneName + ".scene.json")) : null;

    public bool Exists(string sceneName) => FileOf(sceneName) is { } f && File.Exists(f);

    public IReadOnlyList<GameObject> Build(string sceneName)
    {
        if (!ResourceStore.IsValidPath(sceneName, out var reason))
            throw new SceneLoadException(Path.Combine(ScenesDirectory, sceneName), "", "", $"scene name \"{sceneName}\" refused: {reason}");
        string file = FileOf(sceneName)!;
        // The same rule as templates and resources: a scene file may not lead out of the assets folder.
        if (File.Exists(file) && !Store.IsInside(file, ScenesDirectory))
            throw new SceneLoadException(file, "", "", $"scene \"{sceneName}\" refused: its file lies outside the assets folder {Store.AssetsDirectory}");
        return SceneFileReader.ReadScene(Store, file);
    }

    /// <summary>A scene from any file, its templates and resources from these assets (tools reading a working copy).</summary>
    public IReadOnlyList<GameObject> BuildFile(string file) => SceneFileReader.ReadScene(Store, Path.GetFullPath(file));
}
