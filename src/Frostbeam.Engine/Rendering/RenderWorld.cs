using System.Runtime.CompilerServices;

namespace Frostbeam.Engine.Rendering;

/// <summary>
/// The renderers and lights of one world that are enabled on active objects, kept up to date by
/// their enable and disable hooks so the backend never searches the scene while drawing.
/// </summary>
public sealed class RenderWorld
{
    private static readonly WorldLocal<RenderWorld> s_worlds = new(static () => new RenderWorld());

    private readonly List<Renderer> _renderers = new(64);
    private readonly List<Light> _lights = new(2);
    private readonly List<Camera> _cameras = new(2);

    public static RenderWorld Of(EngineRuntime runtime) => s_worlds.In(runtime);

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Sky gradient, ambient light and night extras of this world.</summary>
    public SkySettings Sky { get; } = new();

    /// <summary>Shader names to shading models (the project settings name the game's).</summary>
    public ShaderTable Shaders { get; } = new();

    /// <summary>The drawn view's jolt (never the camera's transform).</summary>
    public CameraShake Shake { get; } = new();
    public IReadOnlyList<Light> Lights => _lights;

    internal List<Renderer> RendererList => _renderers;

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.registryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag("MainCamera")) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (best is null || l.intensity > best.intensity) best = l;
            return best;
        }
    }
}
