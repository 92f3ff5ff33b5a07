using Frostbeam.Authoring.LiveReload;
using Frostbeam.Engine;

namespace Frostbeam.Authoring;

/// <summary>
/// A scene given as a file outside the assets' Scenes folder (a generated level): played under its file
/// name, with the templates and resources of the assets folder. Replaying it reads the same file.
/// </summary>
public static class SceneFile
{
    public const string Extension = ".scene.json";

    /// <summary>True when a --scene value names a file rather than a scene.</summary>
    public static bool Is(string scene) => scene.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    public static string NameOf(string file)
    {
        string name = Path.GetFileName(file);
        return name[..^Extension.Length];
    }

    /// <summary>Points the runtime at the assets with this file as one more scene; returns the scene's name.</summary>
    public static string Install(EngineRuntime runtime, AssetSceneSource assets, string file)
    {
        string full = Path.GetFullPath(file);
        if (!File.Exists(full)) throw new FileNotFoundException($"scene file '{full}' not found", full);
        var source = AuthoringSceneSource.Install(runtime, assets);
        string name = NameOf(full);
        source.Override = (name, full);
        return name;
    }
}
