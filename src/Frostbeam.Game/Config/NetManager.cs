using System.Collections;

namespace Frostbeam.Game.Config;

/// <summary>Hosts one-shot downloads as stepped routines on an object that survives scene loads.</summary>
public class NetManager : Behaviour
{
    private static readonly WorldLocal<NetManager?> s_instance = new();

    public static NetManager Instance
    {
        get
        {
            if (!s_instance.Value)
            {
                var go = new GameObject(nameof(NetManager));
                DontDestroyOnLoad(go);
                s_instance.Value = go.AddComponent<NetManager>();
            }
            return s_instance.Value!;
        }
    }

    public void loadUrl(string url, int timeout, Action<string?> finish) => StartCoroutine(realLoadUrl(url, timeout, finish));

    /// <summary>
    /// GETs <paramref name="url"/> and calls <paramref name="finish"/> exactly once: with the body, or with null
    /// on an error or when <paramref name="timeout"/> seconds of real time pass first (a later answer is dropped).
    /// </summary>
    public IEnumerator realLoadUrl(string url, int timeout, Action<string?> finish)
    {
        bool timedOut = false;
        var abort = new CancellationTokenSource();
        var timer = Timer.Register(timeout, () =>
        {
            timedOut = true;
            abort.Cancel();
            Debug.LogError("zrv 数据加载超时:url:" + url);
            finish(null);
        }, useRealTime: true, autoDestroyOwner: this);

        HttpReply? reply = null;
        GameHttp.Get(url, TimeSpan.FromSeconds(timeout), r => reply = r, abort.Token);
        while (reply is null) yield return null;

        if (timedOut) yield break;
        timer.Cancel();
        if (!reply.ok)
        {
            Debug.LogError("zrv 数据加载失败:url:" + url + "\n error:" + reply.error);
            finish(null);
        }
        else finish(reply.text);
    }
}
