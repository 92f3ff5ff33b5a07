using System.Text;

namespace Frostbeam.Tools.FuzzRunner;

/// <summary>
/// One parser under test: the real files it is seeded with, how one input is fed to it, and which
/// exception is its documented way of saying "damaged". Anything else it throws is a failure.
/// </summary>
internal abstract class Target
{
    public abstract string Name { get; }
    public virtual bool IsJson => true;
    /// <summary>The file name a saved input gets, so it can be opened or fed back as it stands.</summary>
    public virtual string Extension => ".json";
    public List<(string name, byte[] bytes)> Seeds { get; } = new();

    /// <summary>Loads the seeds (real files of the repository) and prepares what the parser needs.</summary>
    public abstract void Setup(Workspace ws);

    /// <summary>
    /// Feeds one input to the parser: true when it was read, false when it was refused the documented way;
    /// anything else it does (throw, hang, crash) is a failure.
    /// </summary>
    public abstract bool Run(byte[] input);

    /// <summary>The input numbered <paramref name="index"/>: always the same for the same seed.</summary>
    public byte[] Generate(int seed, int index)
    {
        var r = new Random(Mix(seed, Name, index));
        var (_, bytes) = Seeds[r.Next(Seeds.Count)];
        // A few inputs are the seeds themselves: a real file must load.
        return index < Seeds.Count ? Seeds[index].bytes : Mutator.Mutate(bytes, r, IsJson);
    }

    private static int Mix(int seed, string name, int index)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h ^ (uint)seed * 2654435761u ^ (uint)index * 40503u);
    }

    protected void AddSeeds(string directory, string pattern)
    {
        foreach (var f in Directory.EnumerateFiles(directory, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            Seeds.Add((Path.GetRelativePath(directory, f), File.ReadAllBytes(f)));
        if (Seeds.Count == 0) throw new InvalidOperationException($"no seed files {pattern} under {directory}");
    }

    protected static string Text(byte[] input) => Encoding.UTF8.GetString(input);
}

/// <summary>Settings file: every fault is reported in the log and the defaults stay; nothing is thrown.</summary>
internal sealed class SettingsTarget : Target
{
    private string _file = "";
    public override string Name => "settings";

    public override void Setup(Workspace ws)
    {
        var sb = new StringBuilder("{\n  // an installation's settings\n");
        foreach (var key in GameSettings.KeyNames)
            sb.Append("  \"").Append(key).Append("\": ").Append(key switch
            {
                "adPlacements" => "{ \"video\": \"b0123456789abc\", \"banner\": \"\" }",
                "remoteSettings" => "{ \"ads\": true, \"tracking\": false }",
                "remoteConfigUrl" or "trackingUrl" or "complianceUrl" => "\"https://services.example.com/base\"",
                "termsUrl" or "privacyUrl" => "\"https://example.com/page\"",
                _ => "\"value-1.0\"",
            }).Append(",\n");
        Seeds.Add(("settings.json", Encoding.UTF8.GetBytes(sb.Append("}\n").ToString())));
        _file = Path.Combine(ws.Root, "settings.json");
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_file, input);
        var s = GameSettings.Load(_file, null, _ => null);
        _ = s.ToString();
        return s.SourceFile is not null;
    }
}

/// <summary>FROSTBEAM_* variables: a bad one is named in the log and ignored.</summary>
internal sealed class EnvironmentTarget : Target
{
    public override string Name => "environment";
    public override string Extension => ".env";

    public override void Setup(Workspace ws)
    {
        foreach (var key in GameSettings.KeyNames)
        {
            string value = key switch
            {
                "adPlacements" => "{\"video\": \"b0123456789abc\", \"native\": \"n1\"}",
                "remoteSettings" => "{\"ads\": false}",
                "remoteConfigUrl" or "trackingUrl" or "complianceUrl" => "http://127.0.0.1:5100/x",
                "termsUrl" or "privacyUrl" => "https://example.com/page",
                _ => "some value",
            };
            Seeds.Add((key, Encoding.UTF8.GetBytes(key + "=" + value)));
        }
    }

    public override bool IsJson => true;

    public override bool Run(byte[] input)
    {
        string text = Text(input);
        int eq = text.IndexOf('=');
        string key = eq < 0 ? text : text[..eq], value = eq < 0 ? "" : text[(eq + 1)..];
        string flat = GameSettings.EnvironmentPrefix + key.ToUpperInvariant();
        var s = GameSettings.Load(null, null, name => name.StartsWith(GameSettings.EnvironmentPrefix, StringComparison.Ordinal)
            && (name == flat || name.Replace("_", "") == flat.Replace("_", "")) ? value : null);
        return s.ToString() != s_defaults;
    }

    private static readonly string s_defaults = new GameSettings().ToString();
}

/// <summary>prefs.json: a damaged file falls back to the backup or the defaults; nothing is thrown.</summary>
internal sealed class PreferencesTarget : Target
{
    private string _dir = "";
    public override string Name => "preferences";

    public override void Setup(Workspace ws)
    {
        _dir = Path.Combine(ws.Root, "prefs");
        var store = PreferenceStore.Open(_dir);
        store.SetInt("level", 12);
        store.SetInt("privaceShowed", 1);
        store.SetFloat("volume", 0.75f);
        store.SetFloat("playSeconds", 3600.5f);
        store.SetString("language", "Chinese");
        store.SetString("cnauth_birth", "p1:AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=");
        store.Save();
        Seeds.Add(("prefs.json", File.ReadAllBytes(store.FilePath!)));
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_dir, PreferenceStore.FileName), input);
        File.Delete(Path.Combine(_dir, PreferenceStore.FileName + PreferenceStore.BackupSuffix));
        var store = PreferenceStore.Open(_dir);
        _ = (store.GetFloat("volume"), store.GetString("language"));
        return store.HasKey("level");
    }
}

/// <summary>The cached remote configuration: damaged means the defaults apply; nothing is thrown.</summary>
internal sealed class RemoteConfigCacheTarget : Target
{
    public override string Name => "remote-config-cache";

    public override void Setup(Workspace ws)
    {
        Seeds.Add(("remote.data", Encoding.UTF8.GetBytes(ServerReplyTarget.RemoteConfigSample)));
        Directory.CreateDirectory(PathHelper.CACHE_DATA_DIRECTORY);
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(PathHelper.CACHE_REMOTE_CONFIG_FILE, input);
        RemoteConfig.init();
        ServerReplyTarget.Use(RemoteConfig.Instance);
        return RemoteConfig.parse(Text(input)) is not null;
    }
}

/// <summary>Bodies the client reads from its servers (configuration, identity and location checks, tracking confirmations): a reply that is not the expected record reads as none.</summary>
internal sealed class ServerReplyTarget : Target
{
    public const string RemoteConfigSample = """
        {"is_interstitial_open":0,"is_rewardvideo_open":1,"interstitial_pause_interval":60.0,"interstitial_level_interval":2,
         "interstitial_level_show":3,"interstitial_time_interval":90.0,"is_banner_open":0,"banner_show_level":3,"fail_ads_factor":3,
         "is_native_open":0,"ads_show_event_count":3,"ads_show_event2_count":5,"withoutBannerDevice":["iPad1,1","iPad2,1","iPadmini"],
         "levelOrder":[1,3,6,4,2,7,5,8,13,9,14,10,11,12,15,20,21,24,27,23,16,18,25,30,26,17,19,22,29,28],"fangjia":[],
         "shimingCity":["110000"],"isForceShiming":1}
        """;

    public override string Name => "server-replies";

    public override void Setup(Workspace ws)
    {
        Seeds.Add(("remoteconfig.json", Encoding.UTF8.GetBytes(RemoteConfigSample)));
        Seeds.Add(("tracking-confirmation.json", Encoding.UTF8.GetBytes("""{"code":0,"msg":"ok"}""")));
        Seeds.Add(("id-check.json", Encoding.UTF8.GetBytes("""{"msg":"ok","code":200,"data":"20150301"}""")));
        Seeds.Add(("id-refused.json", Encoding.UTF8.GetBytes("""{"msg":"身份信息不匹配","code":91001,"data":null}""")));
        Seeds.Add(("ip-check.json", Encoding.UTF8.GetBytes(
            """{"msg":"ok","code":200,"data":{"ip":"127.0.0.1","long_ip":"2130706433","isp":"本机","area":"","region_id":"110000","region":"北京","city_id":"110000","city":"北京","country_id":"CN","country":"中国"}}""")));
    }

    public override bool Run(byte[] input)
    {
        string text = Text(input);
        var config = RemoteConfig.parse(text);
        if (config is not null) Use(config);
        var id = checkResult.parse(text);
        var ip = checkResult1.parse(text);
        bool confirmed = Selvarind.HttpUtil.isConfirmation(text);
        _ = (id?.data, ip?.data?.city);
        return config is not null || id is not null || ip is not null || confirmed;
    }

    internal static void Use(RemoteConfig config)
    {
        config.keepPlayableLevels("fuzz");
        _ = config.getLevelOrder().Length;
        _ = config.getWithoutBannerDevice().Length;
    }
}

/// <summary>Text tables: read through the resource store like the game does, then every entry formatted.</summary>
internal sealed class TextTableTarget : Target
{
    private string _file = "";
    public override string Name => "text-tables";
    public override bool IsJson => false;
    public override string Extension => ".txt";

    public override void Setup(Workspace ws)
    {
        AddSeeds(Path.Combine(ws.RepoAssets, "Resources", "Localization", "Text"), "*.txt");
        _file = Path.Combine(ws.Assets, "Resources", "Localization", "Text", "Fuzz.txt");
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(_file, input);
        EngineRuntime.Current.Resources.ClearCache();
        var m = LocalizationManager.Instance;
        m.currentLan = "Fuzz";
        m.loadLanguage();
        foreach (var key in m.textLanguage.Keys.ToList())
            _ = m.getLocalizeStringFormat(key, 1, "two", 3.5f);
        return m.textLanguage.Count > 0;
    }
}

/// <summary>Scene files: a damaged one is a <see cref="SceneLoadException"/> naming file, object and key.</summary>
internal sealed class SceneTarget : Target
{
    private AssetSceneSource _source = null!;
    private Workspace _ws = null!;
    public override string Name => "scenes";

    public override void Setup(Workspace ws)
    {
        AddSeeds(Path.Combine(ws.RepoAssets, "Scenes"), "*.scene.json");
        _source = ws.Source;
        _ws = ws;
    }

    public override bool Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_source.ScenesDirectory, "fuzz.scene.json"), input);
        // Loaded into the world and stepped, so what the loader lets through meets the physics too.
        try { _ws.Host.Runtime.Scenes.LoadNow("fuzz"); }
        catch (SceneLoadException) { return false; }
        _ws.Host.RunFrames(2);
        return true;
    }
}

/// <summary>Templates: a damaged one is a <see cref="ResourceLoadException"/> naming the resource.</summary>
internal sealed class TemplateTarget : Target
{
    private ResourceStore _store = null!;
    private HeadlessHost _host = null!;
    private string _dir = "";
    private int _n;
    public override string Name => "templates";

    public override void Setup(Workspace ws)
    {
        AddSeeds(Path.Combine(ws.RepoAssets, "Resources"), "*.prefab.json");
        _store = ws.Source.Store;
        _host = ws.Host;
        _dir = Path.Combine(_store.ResourcesDirectory, "Fuzz");
        Directory.CreateDirectory(_dir);
    }

    public override bool Run(byte[] input)
    {
        // A fresh name each time, so the store's cache never answers for the file; the cache is emptied now and then.
        string name = "T" + (++_n);
        string file = Path.Combine(_dir, name + ".prefab.json");
        File.WriteAllBytes(file, input);
        try
        {
            var template = (GameObject)_store.LoadOrThrow("Fuzz/" + name, typeof(GameObject));
            // Made in the world and stepped, as the game does with what it loads.
            var copy = EngineObject.Instantiate(template);
            _host.RunFrames(1);
            EngineObject.Destroy(copy);
            _host.RunFrames(1);
            return true;
        }
        catch (ResourceLoadException) { return false; }
        finally
        {
            File.Delete(file);
            if (_n % 200 == 0) _store.ClearCache();
        }
    }
}

/// <summary>Animator controllers: a damaged one is a <see cref="FormatException"/> naming file and place.</summary>
internal sealed class AnimatorTarget : Target
{
    public override string Name => "animator-controllers";

    public override void Setup(Workspace ws) => AddSeeds(Path.Combine(ws.RepoAssets, "Resources"), "*.controller.json");

    public override bool Run(byte[] input)
    {
        try { return AnimatorController.FromJson(Text(input), "fuzz.controller.json") is not null; }
        catch (FormatException) { return false; }
    }
}

/// <summary>
/// What the targets share: a private copy of the repository's assets (so links and paths behave as in the
/// game), a data directory, and a world to build objects in.
/// </summary>
internal sealed class Workspace : IDisposable
{
    public string Root { get; }
    public string RepoAssets { get; }
    public string Assets { get; }
    public AssetSceneSource Source { get; }
    private readonly HeadlessHost _host;
    public HeadlessHost Host => _host;

    public Workspace(string repo)
    {
        RepoAssets = Path.Combine(repo, "assets");
        Root = Path.Combine(Path.GetTempPath(), "frostbeam-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Assets = Path.Combine(Root, "assets");
        foreach (var part in new[] { "Scenes", "Resources" }) CopyTree(Path.Combine(RepoAssets, part), Path.Combine(Assets, part));
        File.Copy(Path.Combine(RepoAssets, "ProjectSettings.json"), Path.Combine(Assets, "ProjectSettings.json"));
        _host = new HeadlessHost();
        Application.UseWorldDataDirectory(Path.Combine(Root, "data"));
        Source = AssetSceneSource.Install(_host.Runtime, Assets);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static Target[] AllTargets() => new Target[]
    {
        new SettingsTarget(), new EnvironmentTarget(), new PreferencesTarget(), new RemoteConfigCacheTarget(), new TextTableTarget(),
        new SceneTarget(), new TemplateTarget(), new AnimatorTarget(), new ServerReplyTarget(),
    };
}
