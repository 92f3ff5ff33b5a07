using System.Numerics;

namespace Frostbeam.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object: a point is recorded whenever the object has moved
/// <see cref="minVertexDistance"/> since the last one, and points older than <see cref="time"/> seconds
/// of game time fade out. Width and colour run from the start values at the object to the end values at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;

    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _times = Array.Empty<float>();
    private int _head; // index of the oldest point
    private int _count;
    private float _clock;

    protected override string DefaultShader => "Trail";
    internal override RenderQueue QueueIn(ShaderTable shaders) => RenderQueue.Transparent;

    /// <summary>Shorthand for setting both widths.</summary>
    public float width
    {
        get => startWidth * widthMultiplier;
        set { startWidth = value; endWidth = value; widthMultiplier = 1f; }
    }

    protected internal override void Awake()
    {
        // a reused pooled copy keeps the buffers it had
        Preallocate();
        _count = 0;
        _head = 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A trail that was switched off starts fresh where the object is now.
        Clear();
    }

    internal override void Preallocate()
    {
        if (_points.Length == 0) _points = new Vector3[32];
        if (_times.Length != _points.Length) _times = new float[_points.Length];
    }

    internal override void ResetForReuse()
    {
        Clear();
        _clock = 0f;
    }

    /// <summary>Drops every recorded point.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    /// <summary>Recorded points, oldest first (the object's current position is not included).</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head + index) % _points.Length];
    }

    /// <summary>Seconds since point <paramref name="index"/> was recorded.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _clock - _times[(_head + index) % _points.Length];
    }

    protected internal override void LateUpdate()
    {
        _clock += Time.deltaTime;
        float life = Math.Max(time, 0f);
        while (_count > 0 && _clock - _times[_head] > life)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last, p) < minVertexDistance * minVertexDistance) return;
        }
        if (_count == _points.Length) Grow();
        int i = (_head + _count) % _points.Length;
        _points[i] = p;
        _times[i] = _clock;
        _count++;
    }

    private void Grow()
    {
        int n = _points.Length == 0 ? 32 : _points.Length * 2;
        var pts = new Vector3[n];
        var ts = new float[n];
        for (int k = 0; k < _count; k++)
        {
            int src = (_head + k) % _points.Length;
            pts[k] = _points[src];
            ts[k] = _times[src];
        }
        _points = pts;
        _times = ts;
        _head = 0;
    }

    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * Mathf.Clamp01(t)) * widthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);
}
