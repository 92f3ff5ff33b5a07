using System.Numerics;
using Frostbeam.Engine.Raylib.Window;

namespace Frostbeam.Render.Tests.Support;

/// <summary>
/// The one real window of the test process (raylib is global). It opens on first use and fails, never skips,
/// when there is no display: drawing tests must run under a virtual display.
/// </summary>
public sealed class RenderWindowFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private RaylibWindowHost? _host;
    private Exception? _failure;

    public string OutputDir { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public RaylibWindowHost Host
    {
        get
        {
            if (_failure is not null) throw new InvalidOperationException("the test window could not be opened: " + _failure.Message, _failure);
            if (_host is not null) return _host;
            try
            {
                var h = new RaylibWindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Resizable = true });
                h.TargetFrameRate = 0;
                h.Open();
                _host = h;
                Directory.CreateDirectory(OutputDir);
                return h;
            }
            catch (Exception e)
            {
                _failure = e;
                throw new InvalidOperationException("the test window could not be opened: " + e.Message, e);
            }
        }
    }

    /// <summary>A fresh world with a camera at (0, 0, −10) looking along +z, unless the builder moves it.</summary>
    public static (EngineRuntime rt, Camera cam) NewWorld(Engine.Core.Color? background = null)
    {
        var rt = EngineRuntime.Reset();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.backgroundColor = background ?? new Engine.Core.Color(0.1f, 0.1f, 0.12f, 1f);
        return (rt, cam);
    }

    /// <summary>Steps and draws <paramref name="frames"/> frames at 1/60 s, saves the last as "name.png", and reads it back.</summary>
    public Shot Render(EngineRuntime rt, string name, int frames = 2, Action<int>? beforeFrame = null)
    {
        var host = Host;
        host.SetSize(Width, Height);
        var path = PathOf(name);
        if (File.Exists(path)) File.Delete(path);
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            host.Frame(rt, 1f / 60f, i == frames - 1 ? path : null);
        }
        return Shot.Load(path);
    }

    /// <summary>Back to the usual size after a test that resized, drawn once so the window has taken it.</summary>
    public void RestoreSize()
    {
        var host = Host;
        host.SetSize(Width, Height);
        var (rt, _) = NewWorld();
        host.DrawOnly(rt);
        host.DrawOnly(rt);
    }

    public string PathOf(string name) => Path.Combine(OutputDir, name + ".png");

    public void Dispose() => _host?.Dispose();
}
