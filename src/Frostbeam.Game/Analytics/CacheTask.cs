using System.Collections;
using System.Globalization;

namespace Frostbeam.Game.Analytics;

/// <summary>
/// Reports not yet delivered, kept in the preference store as event codes joined by "," (oldest first, each at
/// most once), and the routine that sends them again: at start and every five minutes. A report is written
/// here before it is posted and leaves only on the server's confirmation, so neither a game that ends
/// mid-post nor a lost answer loses it.
/// </summary>
public class CacheTask
{
    public const string CACHEKEY = "tracking_cache_event";

    /// <summary>Seconds of real time between two passes over an empty cache.</summary>
    public const float checkTimeInterval = 300.0f;

    private static readonly WorldLocal<CacheTask?> s_instance = new();

    public static CacheTask Instance => s_instance.Value ??= new CacheTask();

    public void startTask() => SelvarindTracking.Instance.StartCoroutine(doTask(), nameof(doTask));

    private IEnumerator doTask()
    {
        var list = getCache();
        while (true)
        {
            while (list.Count > 0)
            {
                int code = list[0];
                list.RemoveAt(0);
                // A code whose post is out is left to it rather than sent twice.
                if (SelvarindTracking.Instance.codesInFlight.Contains(code)) continue;
                Selvarind.HttpUtil.Instance.doPostEvent(code);
                yield return null;
            }
            yield return new WaitForSecondsRealtime(checkTimeInterval);
            list = getCache();
        }
    }

    public List<int> getCache()
    {
        string stored = Prefs.GetString(CACHEKEY, "");
        var codes = new List<int>();
        if (stored.Length == 0) return codes;
        bool damaged = false;
        foreach (var piece in stored.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) && !codes.Contains(code))
                codes.Add(code);
            else damaged = true;
        }
        if (damaged)
        {
            // Keep what still reads; the damaged pieces can never be sent.
            Debug.LogError($"zrv tracking cache '{CACHEKEY}' was damaged; kept {codes.Count} event(s)");
            store(codes);
        }
        return codes;
    }

    public void addCache(int eventCode)
    {
        var codes = getCache();
        if (codes.Contains(eventCode)) return;
        codes.Add(eventCode);
        store(codes);
    }

    public void deleteCache(int eventCode)
    {
        var codes = getCache();
        if (!codes.Remove(eventCode)) return;
        store(codes);
    }

    public void onPostResult(int eventCode, bool success)
    {
        if (success) deleteCache(eventCode);
        else addCache(eventCode);
    }

    private static void store(List<int> codes) =>
        Prefs.SetString(CACHEKEY, string.Join(",", codes.Select(c => c.ToString(CultureInfo.InvariantCulture))));
}
