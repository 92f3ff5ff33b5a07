using System.Numerics;

namespace Frostbeam.Engine.UI;

/// <summary>
/// The outline an image covers inside its rectangle (local units): the whole rectangle, a fitted one for
/// preserved aspect, a cut one for linear fills, or a star-shaped polygon around the fill centre for
/// radial fills (drawn as a triangle fan from the first point).
/// </summary>
public static class ImageGeometry
{
    /// <summary>Rectangle the sprite is drawn into, after preserving its aspect ratio.</summary>
    public static Rect DrawRect(Image img, Rect r)
    {
        var s = img.activeSprite;
        if (!img.preserveAspect || s is null || s.rect.Z <= 0 || s.rect.W <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteAspect = s.rect.Z / s.rect.W;
        float rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    /// <summary>
    /// Fills <paramref name="outline"/> with the covered polygon. Returns true for a radial fan (the first
    /// point is the centre), false for a plain convex outline. Empty when nothing is visible.
    /// </summary>
    public static bool Outline(Image img, Rect r, List<Vector2> outline)
    {
        outline.Clear();
        r = DrawRect(img, r);
        if (img.type != Image.Type.Filled || img.fillAmount >= 1f)
        {
            AddRect(r, outline);
            return false;
        }
        float f = img.fillAmount;
        if (f <= 0f) return false;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Horizontal:
            {
                float w = r.width * f;
                AddRect(img.fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height), outline);
                return false;
            }
            case Image.FillMethod.Vertical:
            {
                float h = r.height * f;
                AddRect(img.fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h), outline);
                return false;
            }
        }
        Vector2 center;
        float start, span;
        bool cw = img.fillClockwise;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Radial90:
            {
                // origin 0 bottom left, 1 top left, 2 top right, 3 bottom right
                int o = ((img.fillOrigin % 4) + 4) % 4;
                center = o switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                float a = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };  // the counter-clockwise edge
                start = cw ? a + 90f : a;
                span = 90f * f;
                break;
            }
            case Image.FillMethod.Radial180:
            {
                // origin 0 bottom, 1 left, 2 top, 3 right: the centre sits on that edge
                int o = ((img.fillOrigin % 4) + 4) % 4;
                var c = r.center;
                center = o switch { 0 => new Vector2(c.X, r.yMin), 1 => new Vector2(r.xMin, c.Y), 2 => new Vector2(c.X, r.yMax), _ => new Vector2(r.xMax, c.Y) };
                float a = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                start = cw ? a + 180f : a;
                span = 180f * f;
                break;
            }
            default:
            {
                // origin 0 bottom, 1 right, 2 top, 3 left
                int o = ((img.fillOrigin % 4) + 4) % 4;
                center = r.center;
                start = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f * f;
                break;
            }
        }
        float dir = cw ? -1f : 1f;
        float end = start + dir * span;
        outline.Add(center);
        outline.Add(Boundary(r, center, start));
        // Rectangle corners strictly inside the swept angle, in sweep order.
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = r.min; corners[1] = new Vector2(r.xMax, r.yMin); corners[2] = r.max; corners[3] = new Vector2(r.xMin, r.yMax);
        Span<float> along = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            if (d.LengthSquared() < 1e-10f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float t = dir > 0 ? Wrap(ang - start) : Wrap(start - ang);  // 0..360 along the sweep
            if (t > 1e-4f && t < span - 1e-4f) { along[n] = t; order[n] = i; n++; }
        }
        for (int i = 1; i < n; i++)
            for (int j = i; j > 0 && along[j] < along[j - 1]; j--)
            {
                (along[j], along[j - 1]) = (along[j - 1], along[j]);
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        for (int i = 0; i < n; i++) outline.Add(corners[order[i]]);
        outline.Add(Boundary(r, center, end));
        return true;
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="deg"/> degrees leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (float.IsInfinity(t) || t < 0f) t = 0f;
        var p = c + d * t;
        return new Vector2(Mathf.Clamp(p.X, r.xMin, r.xMax), Mathf.Clamp(p.Y, r.yMin, r.yMax));
    }

    private static void AddRect(Rect r, List<Vector2> o)
    {
        o.Add(new Vector2(r.xMin, r.yMin));
        o.Add(new Vector2(r.xMax, r.yMin));
        o.Add(new Vector2(r.xMax, r.yMax));
        o.Add(new Vector2(r.xMin, r.yMax));
    }

    /// <summary>Area of a fan or convex outline (tests and diagnostics).</summary>
    public static float Area(List<Vector2> outline, bool fan)
    {
        float a = 0f;
        if (outline.Count < 3) return 0f;
        if (fan)
        {
            var c = outline[0];
            for (int i = 1; i + 1 < outline.Count; i++) a += Cross(outline[i] - c, outline[i + 1] - c);
        }
        else
        {
            for (int i = 0; i < outline.Count; i++) a += Cross(outline[i], outline[(i + 1) % outline.Count]);
        }
        return MathF.Abs(a) * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
