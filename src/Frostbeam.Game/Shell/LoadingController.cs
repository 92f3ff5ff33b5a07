
namespace Frostbeam.Game.Shell;

/// <summary>
/// The loading scene: records the client version, downloads the remote configuration, waits at least a
/// second, runs the compliance flow and then loads the current level.
/// </summary>
public class LoadingController : BaseController
{
    private const string KEY_VERSION = "version";
    public const int DOWNLOAD_TIMEOUT = 4;
    public const float MIN_LOADING_TIME = 1.0f;

    public int eventFinishCount = 0;
    public int eventCount = 2;
    public CNAuthManager? cNAuthManager;

    protected override void Awake()
    {
        base.Awake();
        Application.targetFrameRate = 60;
    }

    protected override void Start()
    {
        checkVersion();
        Timer.Register(MIN_LOADING_TIME, complete, autoDestroyOwner: this);

        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Debug.LogError("zrv 无网络,不加载云配");
            complete();
            return;
        }
        int seed = System.Random.Shared.Next(0, 10_000_000);
        string? url = RemoteConfig.buildUrl(GameSettings.Current.RemoteConfigUrl, seed);
        if (url is null)
        {
            // Only a broken installation gets here: the launcher fills the address in when none is set.
            Debug.LogError("zrv 云配地址未设置,不加载云配");
            complete();
            return;
        }
        Debug.LogError("zrv 云配地址:" + url);
        NetManager.Instance.StartCoroutine(NetManager.Instance.realLoadUrl(url, DOWNLOAD_TIMEOUT, onDownloaded));
    }

    private static void checkVersion()
    {
        string stored = Prefs.GetString(KEY_VERSION, "");
        string current = Application.version;
        if (stored.Length == 0 || stored != current) Prefs.SetString(KEY_VERSION, current);
    }

    private void onDownloaded(string? result)
    {
        if (result is not null && RemoteConfig.parse(result) is { } config)
        {
            config.keepPlayableLevels("download");
            RemoteConfig.Instance = config;
            FileHelper.WriteAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE, result);
            Debug.LogError("zrv 云端配置数据更新成功");
        }
        // The download outlives nothing: if the scene is gone, so is the start-up it belonged to.
        if (this) complete();
    }

    public void complete()
    {
        eventFinishCount++;
        if (eventFinishCount != eventCount) return;
        var config = RemoteConfig.Instance;
        var auth = cNAuthManager ? cNAuthManager : FindObjectOfType<CNAuthManager>();
        if (!auth)
        {
            Debug.LogError("zrv 加载场景没有合规流程,直接开始游戏");
            startGame();
            return;
        }
        auth!.DoProgress2(config.isForceShiming != 0, config.fangjia, config.shimingCity, startGame);
    }

    public void startGame()
    {
        LocalizationManager.Instance.init();
        AdsManager.Instance.check();
        LevelManager.Instance.goToCurrentLevel(false);
    }
}
