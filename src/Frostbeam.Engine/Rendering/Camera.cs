using System.Numerics;

namespace Frostbeam.Engine.Rendering;

/// <summary>The size of the screen the current world draws into, in pixels.</summary>
public static class Screen
{
    private sealed class Size
    {
        public int width = 540, height = 960;
        public float dpi = 96f;
    }

    private static readonly WorldLocal<Size> s_size = new(static () => new Size());

    public static int width { get => s_size.Value.width; set => s_size.Value.width = value; }
    public static int height { get => s_size.Value.height; set => s_size.Value.height = value; }
    /// <summary>Dots per inch reported by the platform; 96 where it reports nothing better.</summary>
    public static float dpi { get => s_size.Value.dpi; set => s_size.Value.dpi = value; }
}

/// <summary>A perspective camera looking along its forward (+z).</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    /// <summary>
    /// The narrowest width-to-height ratio whose width the view keeps: a window narrower than this shows as
    /// much across as this shape would, and more from top to bottom. 0 keeps the field of view vertical at
    /// every shape.
    /// </summary>
    public float narrowestAspect;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The enabled camera tagged "MainCamera" (or the first enabled camera).</summary>
    public static Camera? main => RenderWorld.Of(EngineRuntime.Current).MainCamera;

    protected internal override void OnEnable() => RenderWorld.Of(OwnWorld).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(OwnWorld).Remove(this);

    public float aspect => Screen.height == 0 ? 1f : (float)Screen.width / Screen.height;

    /// <summary>The vertical field of view drawn: <see cref="fieldOfView"/>, opened up in windows narrower than <see cref="narrowestAspect"/>.</summary>
    public float drawnFieldOfView
    {
        get
        {
            float a = aspect;
            if (narrowestAspect <= 0f || a <= 0f || a >= narrowestAspect) return fieldOfView;
            float tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * narrowestAspect / a;
            return MathF.Min(179f, 2f * MathF.Atan(tanHalf) * Mathf.Rad2Deg);
        }
    }

    /// <summary>Ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        float nx = Screen.width == 0 ? 0f : screenPoint.X / Screen.width * 2f - 1f;
        float ny = Screen.height == 0 ? 0f : screenPoint.Y / Screen.height * 2f - 1f;
        float tanHalf = MathF.Tan(drawnFieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        return new Ray(transform.position, transform.TransformDirection(local));
    }

    /// <summary>Screen point at <paramref name="screenPoint"/>.z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(screenPoint);
        float cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (screenPoint.Z / (cos <= 1e-6f ? 1e-6f : cos));
    }

    /// <summary>Screen pixels (bottom-left origin) of a world point; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var s = transform.lossyScale;
        local *= s; // undo scale so depth is in world units
        float tanHalf = MathF.Tan(drawnFieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = local.Z;
        float nx = z == 0f ? 0f : local.X / (z * tanHalf * aspect);
        float ny = z == 0f ? 0f : local.Y / (z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, z);
    }

    /// <summary>Viewport point (0..1) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        return new Vector3(Screen.width == 0 ? 0 : p.X / Screen.width, Screen.height == 0 ? 0 : p.Y / Screen.height, p.Z);
    }
}
