/*
 * Writes a small set of assets to a temporary folder, changes one file and checks what
 * SceneReloader makes of it. The usual path is Start, a write through _assets, then
 * RunUntilReloadedOrFailed with the counts reached so far, and last a look at the new objects or
 * the overlay. xUnit builds a new instance for each test, so folder, host, reloader and counts
 * start afresh every time.
 */
using System.Numerics;
using Frostbeam.Authoring.LiveReload;
using Frostbeam.Authoring.Tests.Formatting;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Frostbeam.Authoring.Tests.LiveReload;

/// <summary>
/// The reload logic headless: the real file watcher, the real loader, frames stepped until the change arrives.
/// The watcher hears of a change in real time; its quiet moment and the reload then run on the world's clock.
/// </summary>
[Trait("Category", "unit")]
public sealed class SceneReloaderTests : IDisposable
{
    /// <summary>
    /// The scene uses the Crate template, which in turn uses the Wood material, so an edit can be
    /// made at each step of that chain.
    /// </summary>
    private const string Scene = """
        {
          "format": 1,
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -10], "components": [{ "type": "Camera" }, { "type": "CameraFallow" }] },
            { "name": "Crate", "template": "Props/Crate", "position": [3, 0, 0] }
          ]
        }
        """;
    private const string Crate = """
        { "format": 1, "root": { "name": "Crate", "scale": [1, 1, 1],
          "components": [{ "type": "MeshRenderer", "mesh": "Cube", "sharedMaterial": "res:Materials/Wood" }] } }
        """;
    private const string Wood = """{ "shader": "Lit", "color": "#7A5A3C" }""";

    private readonly AssetsCopy _assets = AssetsCopy.Empty();
    private readonly HeadlessHost _host;
    private readonly SceneReloader _reloader;
    /// <summary>
    /// The watcher's count when a test last looked. Only a higher count shows that a newly written
    /// change has arrived.
    /// </summary>
    private int _heard;

    public SceneReloaderTests()
    {
        // Using the type makes the runtime load the assembly that holds Man before the host is
        // built.
        _ = typeof(Man).Assembly;
        _assets.Write("Scenes/room.scene.json", Scene);
        _assets.Write("Scenes/other.scene.json", """{ "format": 1, "objects": [] }""");
        _assets.Write("Resources/Props/Crate.prefab.json", Crate);
        _assets.Write("Resources/Props/Unused.prefab.json", """{ "format": 1, "root": { "name": "Unused" } }""");
        _assets.Write("Resources/Materials/Wood.mat.json", Wood);
        _assets.Write("Resources/Localization/Text/English.txt", "Level=Level {0}\n");
        var clock = new FakeTimeProvider();
        // The host reads the fake clock and also advances it, so a second of world time passes as
        // fast as the frames can be stepped.
        _host = new HeadlessHost(clock: clock, advanceClock: clock.Advance);
        // The plain asset source is installed first, because the authoring source is built on the
        // one it returns.
        var source = AuthoringSceneSource.Install(_host.Runtime, AssetSceneSource.Install(_host.Runtime, _assets.Dir, applyProjectSettings: false));
        _reloader = new SceneReloader(_host.Runtime, source, "room");
    }

    public void Dispose()
    {
        // Users go before what they use: the reloader works on the host's runtime and on the
        // files, so the folder goes last.
        _reloader.Dispose();
        _host.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Looked up anew at each use, since a reload replaces the object and a kept reference would
    /// still point to the old one.
    /// </summary>
    private GameObject Crate0 => GameObject.Find("Crate") ?? throw new InvalidOperationException("no crate");

    /// <summary>
    /// Once the watcher has heard of the change just written, steps frames until the reload count moves or the
    /// overlay shows, up to a second of the world's clock (the quiet moment is nine frames).
    /// </summary>
    private bool RunUntilReloadedOrFailed(int reloads, int failures)
    {
        // This wait is in real time. An unheard change fails the test here, so a result of false
        // can only mean that the change was heard and caused neither a reload nor a failure.
        Assert.True(SpinWait.SpinUntil(() => _reloader.Heard > _heard, TimeSpan.FromSeconds(5)), "the watcher never heard of the change");
        _heard = _reloader.Heard;
        bool done = _host.RunUntil(() => _reloader.Reloads > reloads || _reloader.Failures > failures, 60);
        if (done) _host.RunFrame(); // the load itself happens at the end of a frame
        // One write can raise several events. Counting the late ones now keeps the next call from
        // taking them for its own change.
        _heard = _reloader.Heard;
        return done;
    }

    private void Start()
    {
        // The first load comes before watching, and the two frames let it finish before a test
        // looks for its objects.
        Assert.True(_reloader.LoadFirst());
        _reloader.Watch();
        _host.RunFrames(2);
    }

    [Fact]
    public void ATemplateEditReloadsWithinASecondAndKeepsTheCameraBeforeTheLevelStarts()
    {
        Start();
        var cam = Camera.main!;
        // Differs from the file's [0, 1, -10], so the check after the reload can tell a kept
        // position from a freshly loaded one.
        cam.transform.position = new Vector3(7, 2, -15);
        var before = Crate0;

        _assets.Write("Resources/Props/Crate.prefab.json", Crate.Replace("\"scale\": [1, 1, 1]", "\"scale\": [2, 3, 4]"));
        Assert.True(RunUntilReloadedOrFailed(0, 0), "no reload within a second");

        Assert.NotSame(before, Crate0);
        Assert.Equal(new Vector3(2, 3, 4), Crate0.transform.localScale);
        // The camera is a new object at the old place: its position was carried over, not the
        // object itself.
        Assert.NotSame(cam, Camera.main);
        Assert.Equal(new Vector3(7, 2, -15), Camera.main!.transform.position);
        Assert.False(_reloader.Overlay.Visible);
    }

    [Fact]
    public void OnceTheLevelHasStartedTheReloadedSceneStartsFromItsFile()
    {
        Start();
        Camera.main!.transform.position = new Vector3(7, 2, -15);
        // Switching the follow camera on is what marks the level as started; from then on the
        // moved camera is no longer kept.
        EngineObject.FindObjectOfType<CameraFallow>()!.setFallowEnable(true);

        _assets.Write("Scenes/room.scene.json", Scene.Replace("[3, 0, 0]", "[5, 0, 0]"));
        Assert.True(RunUntilReloadedOrFailed(0, 0));
        Assert.Equal(new Vector3(5, 0, 0), Crate0.transform.position);
        Assert.Equal(new Vector3(0, 1, -10), Camera.main!.transform.position);
    }

    [Fact]
    public void ALoadErrorIsShownAndTheLastGoodSceneRunsOnUntilTheFileIsMended()
    {
        Start();
        var good = Crate0;
        // A field the component does not have makes the loader refuse the template, although the
        // JSON itself is valid.
        _assets.Write("Resources/Props/Crate.prefab.json", Crate.Replace("\"mesh\": \"Cube\"", "\"mesh\": \"Cube\", \"bogus\": 1"));
        Assert.True(RunUntilReloadedOrFailed(0, 0));

        Assert.True(_reloader.Overlay.Visible);
        string shown = _reloader.Overlay.Message;
        Assert.Contains("Crate.prefab.json", shown);
        Assert.Contains("object: Crate", shown);
        Assert.Contains("key: components[0].bogus", shown);
        Assert.Contains("has no field \"bogus\"", shown);
        // A few more frames would show a swap that came late.
        _host.RunFrames(3);
        Assert.Same(good, Crate0);
        // A reference can outlive its engine object, so the conversion to bool is checked too: it
        // is true only while the object has not been destroyed.
        Assert.True(good);

        _assets.Write("Resources/Props/Crate.prefab.json", Crate);
        // One failure has already been counted. Passing 0 would end the wait at once, before the
        // mended file was loaded.
        Assert.True(RunUntilReloadedOrFailed(0, 1));
        Assert.False(_reloader.Overlay.Visible);
        Assert.NotSame(good, Crate0);
    }

    /// <summary>
    /// Each row names a file and whether writing it must reload the room. Other.mat.json does not
    /// exist beforehand and nothing refers to it, yet a material counts; a template counts only if
    /// the scene uses it.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "Scenes/room.scene.json", true },
        { "Resources/Props/Crate.prefab.json", true },
        { "Resources/Materials/Wood.mat.json", true },
        { "Resources/Materials/Other.mat.json", true },
        { "Resources/Localization/Text/English.txt", true },
        { "Scenes/other.scene.json", false },
        { "Resources/Props/Unused.prefab.json", false },
        { "Resources/Props/Crate.prefab.json.tmp", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyFilesTheSceneCanDependOnReloadIt(string file, bool reloads)
    {
        Start();
        // An added newline is a real write that leaves the content's meaning alone. Files that do
        // not exist yet are created with the Wood text.
        _assets.Write(file, File.Exists(Path.Combine(_assets.Dir, file)) ? _assets.Read(file) + "\n" : Wood);
        Assert.Equal(reloads, RunUntilReloadedOrFailed(0, 0));
    }

    [Fact]
    public void ABrokenSceneAtStartOpensOnTheMessageAndLoadsOnceMended()
    {
        // The misspelt key leaves valid JSON that the loader refuses.
        _assets.Write("Scenes/room.scene.json", Scene.Replace("\"Crate\", \"template\"", "\"Crate\", \"templat\""));
        Assert.False(_reloader.LoadFirst());
        Assert.Contains("key: templat", _reloader.Overlay.Message);
        _reloader.Watch();
        _assets.Write("Scenes/room.scene.json", Scene);
        // The failed first load is allowed for with the 1, so the wait ends on the mended scene.
        Assert.True(RunUntilReloadedOrFailed(0, 1));
        Assert.Equal(new Vector3(3, 0, 0), Crate0.transform.position);
    }
}
