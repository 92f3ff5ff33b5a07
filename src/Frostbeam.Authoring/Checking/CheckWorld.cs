using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Authoring.Checking;

/// <summary>
/// A fresh headless world for one run of a level at one window size: its own data folder, the game's
/// process-wide state reset, and the "zrv" error lines logged while it lives.
/// </summary>
internal sealed class CheckWorld : IDisposable, ILogSink
{
    private readonly string _data;
    private readonly List<string> _zrv = new();

    public HeadlessHost Host { get; }
    public IReadOnlyList<string> ZrvErrors { get { lock (_zrv) return _zrv.ToList(); } }

    /// <summary>The name the level loads under (a scene file's own name).</summary>
    public string SceneName { get; }

    /// <param name="scene">A scene of the assets, or a scene file (a generated level) played with them.</param>
    public CheckWorld(string assetsDirectory, WindowSize window, string scene)
    {
        _ = typeof(Man); // the game's component types must be known before a scene names them
        Host = new HeadlessHost(null, window.Width, window.Height);
        _data = Path.Combine(Path.GetTempPath(), "frostbeam-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        var assets = AssetSceneSource.Install(Host.Runtime, assetsDirectory);
        SceneName = SceneFile.Is(scene) && File.Exists(scene) ? SceneFile.Install(Host.Runtime, assets, scene) : scene;
        Debug.AddSink(this);
    }

    /// <summary>
    /// Plays as a player with the banner advert on: the configuration shows it from the first level, so the
    /// level screen lifts its controls above the banner's strip as the game does.
    /// </summary>
    public void ShowBanner()
    {
        var config = RemoteConfig.Instance;
        config.is_banner_open = 1;
        config.banner_show_level = 0;
        HelpManager.adsEnabled = true;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && message.StartsWith("zrv", StringComparison.Ordinal))
            lock (_zrv) _zrv.Add(message);
    }

    public void Dispose()
    {
        Debug.RemoveSink(this);
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
