using System.Numerics;

namespace Frostbeam.Engine.Rendering;

/// <summary>
/// A polyline drawn as a camera-facing glowing ribbon. Width and colour run from the start values at the
/// first point to the end values at the last. Points are in world space, or in the object's space when
/// <see cref="useWorldSpace"/> is false. With a material drawn by <see cref="ShadingModel.ScrollingBands"/> the
/// ribbon carries those bands instead of the glow.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points; only the first <see cref="positionCount"/> are drawn (scene files set the whole array).</summary>
    public Vector3[] positions = Array.Empty<Vector3>();
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    public bool loop;

    private int _count = -1; // -1: the whole array (as loaded)

    protected override string DefaultShader => nameof(ShadingModel.Additive);
    internal override RenderQueue QueueIn(ShaderTable shaders) => RenderQueue.Transparent;

    protected internal override void Awake()
    {
        // A copy made by instantiation must not draw into its source's buffer.
        positions = (Vector3[])positions.Clone();
    }

    public int positionCount
    {
        get => _count < 0 ? positions.Length : _count;
        set
        {
            if (value < 0) value = 0;
            if (value > positions.Length)
            {
                int old = positionCount;
                var grown = new Vector3[Math.Max(value, positions.Length * 2)];
                Array.Copy(positions, grown, Math.Min(old, positions.Length));
                positions = grown;
            }
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside 0..{positionCount - 1}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside 0..{positionCount - 1}");
        return positions[index];
    }

    /// <summary>Copies points in; the count stays as it is (as engines do), extra points are ignored.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        int n = Math.Min(points.Length, positionCount);
        points[..n].CopyTo(positions);
    }

    public void SetPositions(Vector3[] points) => SetPositions((ReadOnlySpan<Vector3>)points);

    /// <summary>Copies the drawn points out; returns how many were written.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>The drawn width at fraction <paramref name="t"/> (0 first point, 1 last).</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * Mathf.Clamp01(t)) * widthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    /// <summary>World position of point <paramref name="index"/>.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? positions[index] : transform.TransformPoint(positions[index]);
}
