namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// Bad data in a scene, template or resource file: names the file, the object's path from the root
/// ("Level/Points/P3") and the key, so the author can find the line to fix.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public string FilePath { get; }
    /// <summary>Path of the object from the file's root, "" for the top level of the file.</summary>
    public string ObjectPath { get; }
    /// <summary>The key being read, e.g. "components[1].radius"; "" when the whole file is at fault.</summary>
    public string Key { get; }
    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    public SceneLoadException(string filePath, string objectPath, string key, string problem, Exception? inner = null)
        : base(Format(filePath, objectPath, key, problem), inner)
    {
        FilePath = filePath;
        ObjectPath = objectPath;
        Key = key;
        Problem = problem;
    }

    private static string Format(string file, string objectPath, string key, string problem)
    {
        var where = objectPath.Length > 0 ? $"object \"{objectPath}\"" : "top level";
        return key.Length > 0 ? $"{file}: {where}, key \"{key}\": {problem}" : $"{file}: {where}: {problem}";
    }
}

/// <summary>A resource that could not be loaded: missing, refused path or damaged file.</summary>
public sealed class ResourceLoadException : Exception
{
    public string ResourcePath { get; }
    public ResourceLoadException(string resourcePath, string message, Exception? inner = null) : base(message, inner) => ResourcePath = resourcePath;
}
