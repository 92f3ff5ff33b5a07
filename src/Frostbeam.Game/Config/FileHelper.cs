using System.Text;

namespace Frostbeam.Game.Config;

/// <summary>Whole-file text reads and writes that report failures instead of raising them.</summary>
public static class FileHelper
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The file's text, or null when it does not exist or can't be read (the latter is logged).</summary>
    public static string? readAllText(string filePath)
    {
        try
        {
            return File.Exists(filePath) ? BoundedFile.ReadAllText(filePath, BoundedFile.SmallMaxBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("FileRead:" + e.Message + "    " + filePath);
            return null;
        }
    }

    /// <summary>
    /// Replaces the file's content, creating its directory first. The new text goes to a temporary file
    /// that is renamed over the old one, so an interrupted write never leaves half a file.
    /// </summary>
    public static void WriteAllText(string filePath, string content)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (dir is not null) Directory.CreateDirectory(dir);
            DurableFile.Replace(filePath, s_utf8.GetBytes(content));
        }
        catch (Exception e)
        {
            Debug.LogError("FileWrite:" + e.Message + "    " + filePath + "   " + content);
        }
    }

    public static void DeleteRemoteConfigCacheFile()
    {
        Delete(PathHelper.CACHE_REMOTE_CONFIG_FILE);
        Delete(PathHelper.CACHE_WEAPON_REMOTE_CONFIG_FILE);
    }

    private static void Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("FileDelete:" + e.Message + "    " + path);
        }
    }
}

/// <summary>Developer resets; nothing in the game calls them.</summary>
public static class CacheClear
{
    public static void ClearCachesLevelData()
    {
        Debug.Log("清除缓存远程配置数据成功!!");
        FileHelper.DeleteRemoteConfigCacheFile();
    }

    public static void ClearPref()
    {
        Prefs.DeleteAll();
        Debug.Log("清除缓存数据成功!!");
    }
}
