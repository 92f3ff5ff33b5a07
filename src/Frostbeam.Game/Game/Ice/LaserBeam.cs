using System.Numerics;

namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// Draws the ice beam along the traced path: one line renderer per straight polyline (a new one behind
/// every portal), a hit effect at every bend and at the end. A fresh beam grows from the hand at
/// 180 units per second of real time; the far-end effect shows once it has reached full length.
/// </summary>
public class LaserBeam : Behaviour
{
    /// <summary>Growth speed of a fresh beam, units per second of real time.</summary>
    public const float growSpeed = 180f;

    public GameObject? HitEffect;
    public LineRenderer[] Lasers = Array.Empty<LineRenderer>();
    public bool UpdateSaver;
    [NonSerialized] public float lengthFactor;
    [NonSerialized] public float totalLength;
    // The lists of runs start at a bent beam's size: its first frames grew them.
    [NonSerialized] public List<Vector3[]> _linePos = new(4);
    [NonSerialized] public List<Vector3[]> _linePosTemp = new(4);
    [NonSerialized] public List<GameObject> hitEffects = new();

    // Polyline buffers are kept and reused while their point counts stay the same, so a steady beam allocates nothing.
    private readonly List<Vector3[]> _cutBuffers = new(4);

    // as the beam was made: a beam switched on again for a new touch starts from these
    private bool _hitShownAtStart, _updateSaverAtStart;

    /// <summary>Hit effects made with the beam (the prefab's own among them): enough for the bends of a mirror puzzle without making one in play.</summary>
    public const int preparedHitEffects = 6;
    /// <summary>Bends whose polyline buffers are made with the beam.</summary>
    public const int preparedBends = 3;

    protected override void Awake()
    {
        if (HitEffect) hitEffects.Add(HitEffect!);
        while (HitEffect && _reserve.Count < preparedHitEffects - 1) _reserve.Add(makeHitEffect());
        // Polylines of a bend or two: each of the three lists a frame draws from takes one of each length.
        for (int count = 2; count <= 2 + preparedBends; count++)
            for (int k = 0; k < 3; k++) keep(new Vector3[count]);
        foreach (var lr in Lasers)
        {
            if (!lr) continue;
            int drawn = lr.positionCount;
            lr.positionCount = 2 + preparedBends; // grows the line's own points once, here
            lr.positionCount = drawn;
        }
        _hitShownAtStart = HitEffect && HitEffect!.activeSelf;
        _updateSaverAtStart = UpdateSaver;
    }

    /// <summary>A beam switched on again grows from the hand like a new one, with its lines and effects kept.</summary>
    protected override void OnEnable()
    {
        lengthFactor = 0f;
        totalLength = 0f;
        foreach (var line in _linePos) keep(line);
        _linePos.Clear();
        _linePosTemp.Clear();
        UpdateSaver = _updateSaverAtStart;
        for (int i = 0; i < hitEffects.Count; i++)
        {
            bool on = i == 0 && _hitShownAtStart;
            if (hitEffects[i].activeSelf != on) hitEffects[i].SetActive(on);
        }
        foreach (var lr in Lasers)
        {
            if (!lr) continue;
            lr.positionCount = 0;
            lr.enabled = true;
        }
    }

    public void updateStatus(List<HandIce.LaserPoint> laserPoints)
    {
        // Count the polylines and their points first, then fill reused arrays.
        int lines = 0;
        int n = 1; // the hand's position starts the first polyline
        for (int i = 0; i < laserPoints.Count; i++)
        {
            if (laserPoints[i].isStart)
            {
                setLineLength(_linePos, lines++, n);
                n = 0;
            }
            n++;
        }
        setLineLength(_linePos, lines++, n);
        while (_linePos.Count > lines)
        {
            keep(_linePos[^1]);
            _linePos.RemoveAt(_linePos.Count - 1);
        }

        int line = 0, k = 0;
        var current = _linePos[0];
        current[k++] = transform.position;
        for (int i = 0; i < laserPoints.Count; i++)
        {
            var lp = laserPoints[i];
            if (lp.isStart)
            {
                current = _linePos[++line];
                k = 0;
            }
            current[k++] = lp.point;
        }

        totalLength = 0f;
        for (int j = 0; j < _linePos.Count; j++)
        {
            var poly = _linePos[j];
            for (int i = 1; i < poly.Length; i++) totalLength += Vector3.Distance(poly[i - 1], poly[i]);
        }
    }

    private void setLineLength(List<Vector3[]> lines, int index, int count)
    {
        if (index < lines.Count)
        {
            if (lines[index].Length == count) return;
            keep(lines[index]);
            lines[index] = bufferOf(count);
        }
        else lines.Add(bufferOf(count));
    }

    // Polyline buffers a changed path or a new touch let go of, for the next path that needs one of their size.
    private readonly List<Vector3[]> _spare = new();
    private const int maxSpare = 16;

    private void keep(Vector3[] buffer)
    {
        if (_spare.Count < maxSpare) _spare.Add(buffer);
    }

    // Hit effects made with the beam, switched off, handed out as the path first needs more.
    private readonly List<GameObject> _reserve = new();

    private void addHitEffect()
    {
        if (_reserve.Count == 0) { hitEffects.Add(makeHitEffect()); return; }
        hitEffects.Add(_reserve[^1]);
        _reserve.RemoveAt(_reserve.Count - 1);
    }

    private GameObject makeHitEffect()
    {
        var first = hitEffects[0];
        var fx = Instantiate(first, transform);
        fx.transform.localScale = first.transform.localScale;
        if (fx.activeSelf) fx.SetActive(false);
        return fx;
    }

    private Vector3[] bufferOf(int count)
    {
        for (int i = 0; i < _spare.Count; i++)
        {
            if (_spare[i].Length != count) continue;
            var b = _spare[i];
            _spare[i] = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            return b;
        }
        return new Vector3[count];
    }

    protected override void LateUpdate()
    {
        if (_linePos is null || _linePos.Count == 0) return;
        updateLaserLength();

        int c = 0;
        for (int j = 0; j < _linePosTemp.Count; j++) c += _linePosTemp[j].Length - 1;
        if (hitEffects.Count > 0)
        {
            while (hitEffects.Count < c) addHitEffect();
            for (int i = 0; i < hitEffects.Count; i++)
            {
                bool on = i < c;
                if (on && i == c - 1) on = lengthFactor >= totalLength;
                if (hitEffects[i].activeSelf != on) hitEffects[i].SetActive(on);
            }
        }

        int e = 0;
        for (int j = 0; j < _linePosTemp.Count; j++)
        {
            var poly = _linePosTemp[j];
            if (j >= Lasers.Length || !Lasers[j] || UpdateSaver) continue;
            var lr = Lasers[j];
            lr.positionCount = poly.Length;
            lr.SetPositions(poly);
            for (int k = 1; k < poly.Length; k++)
            {
                int index = e + k - 1;
                if (index < hitEffects.Count) hitEffects[index].transform.position = poly[k];
            }
            e += poly.Length - 1;
        }

        for (int k = 0; k < Lasers.Length; k++)
        {
            if (!Lasers[k]) continue;
            bool on = k < _linePosTemp.Count;
            if (Lasers[k].enabled != on) Lasers[k].enabled = on;
        }
    }

    /// <summary>Cuts the polylines to the length drawn so far, growing it while the beam is young.</summary>
    public void updateLaserLength()
    {
        _linePosTemp.Clear();
        // The hand has moved with the animation since the path was traced.
        _linePos[0][0] = transform.position;
        if (lengthFactor >= totalLength)
        {
            _linePosTemp.AddRange(_linePos);
            return;
        }
        lengthFactor += growSpeed * Time.unscaledDeltaTime;

        float s = 0f;
        for (int j = 0; j < _linePos.Count; j++)
        {
            var p = _linePos[j];
            // Find how many points the cut keeps, then fill a buffer of that size.
            int count = 1;
            float run = s;
            for (int k = 1; k < p.Length; k++)
            {
                run += Vector3.Distance(p[k - 1], p[k]);
                count++;
                if (!(lengthFactor > run)) break;
            }
            setLineLength(_cutBuffers, j, count);
            var q = _cutBuffers[j];
            q[0] = p[0];
            for (int k = 1; k < count; k++)
            {
                float d = Vector3.Distance(p[k - 1], p[k]);
                s += d;
                if (lengthFactor > s) q[k] = p[k];
                else q[k] = p[k - 1] + Vector3.Normalize(p[k] - p[k - 1]) * (d - (s - lengthFactor));
            }
            _linePosTemp.Add(q);
        }
    }

    /// <summary>Switches every line off and stops updating their points.</summary>
    public void DisablePrepare()
    {
        foreach (var lr in Lasers)
            if (lr) lr.enabled = false;
        UpdateSaver = true;
    }
}
