using System.Numerics;
using Microsoft.Extensions.Time.Testing;

namespace Frostbeam.Game.Tests.Compliance;

/// <summary>
/// A headless world on the game's assets with the compliance screens instantiated from their template, the
/// data folder given (so a second world can be the next start of the same installation), and the compliance
/// server, pages and browser of the test.
/// </summary>
internal sealed class AuthWorld : IDisposable
{
    public const string TermsUrl = "https://terms.example.com/xieyi";
    public const string PrivacyUrl = "https://terms.example.com/yinsi";

    public readonly HeadlessHost Host;
    /// <summary>The world's clock: local time <c>now</c> (or the test clock's start), one frame time per frame.</summary>
    public readonly FakeTimeProvider Clock;
    public readonly LogCapture Log;
    public readonly CNAuthManager Auth;
    public readonly List<Uri> Opened = new();
    public int Finished;

    public AuthWorld(string dataDir, string? complianceUrl, DateTime? now = null)
    {
        Clock = now is { } t ? TestClock.AtLocal(t) : TestClock.New();
        Host = TestClock.Host(Clock);
        Log = new(); // hears the new world
        Application.UseWorldDataDirectory(dataDir);
        AssetSceneSource.Install(Host.Runtime, GameHost.RepoAssets);
        TestSecrets.Apply(complianceUrl);
        GameSettings.Current.TermsUrl = TermsUrl;
        GameSettings.Current.PrivacyUrl = PrivacyUrl;
        Host.Runtime.Platform.UrlOpener = Opened.Add;

        var template = Resources.Load<GameObject>("Compliance/CNAuth") ?? throw new InvalidOperationException("no compliance template");
        Auth = EngineObject.Instantiate(template).GetComponent<CNAuthManager>()!;
        Host.RunFrame(); // first-frame hooks connect the buttons
    }

    public void Start(bool force = true, string[]? fangjia = null, string[]? shimingCity = null) =>
        Auth.DoProgress2(force, fangjia, shimingCity, () => Finished++);

    public bool Shown(GameObject? window) => window is not null && window.activeInHierarchy;

    public string Toast => Auth.toastMsg!.text;

    /// <summary>A press and release at the middle of <paramref name="target"/> through the real input path.</summary>
    public void Click(GameObject target)
    {
        Host.RunFrame(); // lets a window that just opened be laid out, as it is before anyone can see it
        var p = target.transform.position;
        Host.PointerDown(new Vector2(p.X, p.Y));
        Host.RunFrame();
        Host.PointerUp(new Vector2(p.X, p.Y));
        Host.RunFrame();
    }

    public GameObject Child(string path) =>
        Auth.transform.Find(path)?.gameObject ?? throw new InvalidOperationException("no " + path + " below the compliance screens");

    public void Fill(string name, string pcode)
    {
        Auth.pnameInputField!.text = name;
        Auth.pcodeInputField!.text = pcode;
    }

    /// <summary>Steps frames until the condition holds, keeping to the wall clock while a request is out; false after ten seconds of the world's clock.</summary>
    public bool Pump(Func<bool> condition, double seconds = 10) => Compliance.Pump.Until(Host, condition, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
