using System.Numerics;

namespace Frostbeam.Engine.UI;

/// <summary>
/// The layout rectangle of an interface element, added beside the object's <see cref="Transform"/>.
/// Anchors are fractions of the parent's rectangle, the pivot a fraction of this one; the layout
/// writes the object's local position (the pivot, relative to the parent's pivot, in canvas units).
/// Moving the transform by code moves <see cref="anchoredPosition"/> with it.
/// An element without a RectTransform fills its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // The local position the layout wrote last; a different value means code moved the transform.
    private Vector2 _written;
    private bool _hasWritten;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>This element's rectangle in its own space (origin at the pivot), in canvas units.</summary>
    public Rect rect => UILayout.LocalRect(transform);

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = UILayout.ParentRect(transform).size;
        int i = (int)axis;
        float span = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sizeDelta.X = size - span; else sizeDelta.Y = size - span;
    }

    /// <summary>Corners (lower-left, upper-left, upper-right, lower-right) in world space; screen pixels for overlay canvases.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        GetLocalCorners(corners);
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Lays this element and everything below it out now instead of at the end of the frame.</summary>
    public void ForceUpdateRectTransforms() => UILayout.LayoutSubtree(transform, UILayout.ParentRect(transform));

    // The layout pass's view of the object is made as it enters the world, not in the frame it first shows.
    internal override void Preallocate() => LayoutNode.Of(gameObject);

    /// <summary>Writes the local position from the parent's rectangle; returns this element's local rectangle.</summary>
    internal Rect Apply(Rect parentRect)
    {
        var t = transform;
        var lp = t.localPosition;
        if (_hasWritten && (lp.X != _written.X || lp.Y != _written.Y))
            anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);

        var aMin = parentRect.min + anchorMin * parentRect.size;
        var aMax = parentRect.min + anchorMax * parentRect.size;
        var size = aMax - aMin + sizeDelta;
        var p = aMin + (aMax - aMin) * pivot + anchoredPosition;
        if (lp.X != p.X || lp.Y != p.Y) t.localPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
        _hasWritten = true;
        return new Rect(-pivot * size, size);
    }

    /// <summary>The local rectangle for a given parent rectangle, without touching the transform.</summary>
    internal Rect RectIn(Rect parentRect)
    {
        var span = (anchorMax - anchorMin) * parentRect.size;
        var size = span + sizeDelta;
        return new Rect(-pivot * size, size);
    }
}
