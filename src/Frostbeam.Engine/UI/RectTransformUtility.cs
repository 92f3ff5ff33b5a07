using System.Numerics;

namespace Frostbeam.Engine.UI;

/// <summary>How an element's local points reach the screen: the transform, then a camera for world-space canvases.</summary>
public struct ElementSpace
{
    public Matrix4x4 localToWorld;
    /// <summary>Set for world-space canvases: world points are projected through it.</summary>
    public Camera? camera;
    /// <summary>A visual scale about <see cref="pressCenter"/> in screen pixels (a held button shrinks).</summary>
    public float pressScale;
    public Vector2 pressCenter;

    public static ElementSpace For(Transform t, Camera? eventCamera = null)
    {
        var root = Canvas.FindIn(t)?.rootCanvas;
        Camera? cam = null;
        if (root is not null && root.renderMode == RenderMode.WorldSpace)
            cam = eventCamera ?? root.worldCamera ?? Camera.main;
        return new ElementSpace { localToWorld = t.localToWorldMatrix, camera = cam, pressScale = 1f };
    }

    public readonly bool isWorldSpace => camera is not null;

    /// <summary>Screen pixels (bottom-left origin) of a local point.</summary>
    public readonly Vector2 Map(Vector2 p)
    {
        Vector2 s;
        var m = localToWorld;
        if (camera is null)
            s = new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
        else
        {
            var w = Vector3.Transform(new Vector3(p, 0f), m);
            var sp = camera.WorldToScreenPoint(w);
            s = new Vector2(sp.X, sp.Y);
        }
        if (pressScale != 1f) s = pressCenter + (s - pressCenter) * pressScale;
        return s;
    }

    /// <summary>The local point under a screen point; false when the element is edge-on or behind the camera.</summary>
    public readonly bool Unmap(Vector2 screen, out Vector2 local)
    {
        if (pressScale != 1f && pressScale != 0f) screen = pressCenter + (screen - pressCenter) / pressScale;
        var m = localToWorld;
        if (camera is null)
        {
            float det = m.M11 * m.M22 - m.M21 * m.M12;
            if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
            float bx = screen.X - m.M41, by = screen.Y - m.M42;
            local = new Vector2((bx * m.M22 - m.M21 * by) / det, (m.M11 * by - bx * m.M12) / det);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        var origin = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-9f) { local = default; return false; }
        float dist = Vector3.Dot(origin - ray.origin, normal) / denom;
        if (dist < 0f) { local = default; return false; }
        var world = ray.origin + ray.direction * dist;
        if (!Matrix4x4.Invert(m, out var inv)) { local = default; return false; }
        var l = Vector3.Transform(world, inv);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Axis-aligned screen bounds of a local rectangle.</summary>
    public readonly Rect ScreenBounds(Rect r)
    {
        var a = Map(new Vector2(r.xMin, r.yMin));
        var b = Map(new Vector2(r.xMin, r.yMax));
        var c = Map(new Vector2(r.xMax, r.yMax));
        var d = Map(new Vector2(r.xMax, r.yMin));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>Screen-point tests and conversions for interface rectangles (screen pixels, origin bottom left).</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        RectangleContainsScreenPoint(rect.transform, screenPoint, cam);

    public static bool RectangleContainsScreenPoint(Transform t, Vector2 screenPoint, Camera? cam = null)
    {
        var space = ElementSpace.For(t, cam);
        return space.Unmap(screenPoint, out var local) && UILayout.LocalRect(t).Contains(local);
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        ElementSpace.For(rect.transform, cam).Unmap(screenPoint, out localPoint);

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen pixels of an element's rectangle (axis-aligned bounds).</summary>
    public static Rect ScreenRect(Transform t) => ElementSpace.For(t).ScreenBounds(UILayout.LocalRect(t));
}

/// <summary>Rectangle arithmetic shared by the layout pass and on-demand queries.</summary>
internal static class UILayout
{
    /// <summary>The element's rectangle in its own space (origin at its pivot).</summary>
    public static Rect LocalRect(Transform t)
    {
        var go = t.gameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.coversScreen) return canvas.RootRect();
        var rt = go.GetComponent<RectTransform>();
        var parent = ParentRect(t);
        if (rt is not null) return rt.RectIn(parent);
        return new Rect(-parent.size * 0.5f, parent.size);
    }

    public static Rect ParentRect(Transform t) => t.parent is null ? default : LocalRect(t.parent);

    /// <summary>The rectangle an object without RectTransform gets: its parent's size around its own origin.</summary>
    public static Rect Fill(Rect parent) => new(-parent.size * 0.5f, parent.size);

    public static void LayoutSubtree(Transform t, Rect parentRect)
    {
        var go = t.gameObject;
        Rect r;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.coversScreen) { canvas.DriveRootTransform(); r = canvas.RootRect(); }
        else if (canvas is not null && canvas.isRootCanvas) r = go.GetComponent<RectTransform>()?.RectIn(parentRect) ?? Fill(parentRect);
        else
        {
            var rt = go.GetComponent<RectTransform>();
            r = rt is not null ? rt.Apply(parentRect) : Fill(parentRect);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) LayoutSubtree(children[i], r);
    }
}
