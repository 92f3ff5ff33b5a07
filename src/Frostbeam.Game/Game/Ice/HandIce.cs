using System.Numerics;

namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// The ice laser. While the finger is down the beam is traced every frame from the hand toward the aim
/// point, reflecting off mirrors and continuing out of portals; the freezable object the last run ends on
/// is the one being frozen.
/// </summary>
public class HandIce : Hand
{
    /// <summary>Length of every straight run of the beam and the ray's reach.</summary>
    public const float laserMaxLength = 30.0f;
    /// <summary>World units of aim movement per inch of finger movement.</summary>
    public const float sensitive = 4.0f;
    /// <summary>Most straight runs one trace follows; two facing mirrors would otherwise never end the path.</summary>
    public const int maxLaserRuns = 32;

    public LaserBeam? laserPrefab;
    public LaserBeam? laser;
    public bool intouch;
    public Icable? icableTarget;
    public Vector3 downPos;
    public Vector3 tempAimPos;

    /// <summary>One point of the beam's path.</summary>
    public class LaserPoint
    {
        public Vector3 point;
        /// <summary>A new straight run starts here without a line from the previous point (a portal's exit).</summary>
        public bool isStart;

        public LaserPoint(Vector3 _point, bool _isStart)
        {
            point = _point;
            isStart = _isStart;
        }
    }

    // The path and its points are made up front and reused from frame to frame: tracing allocates nothing in play.
    private readonly List<LaserPoint> _path = new(maxLaserRuns + 8);

    /// <summary>The path of the last trace, as <see cref="laserRaycast"/> left it.</summary>
    public IReadOnlyList<LaserPoint> lastPath => _path;
    private readonly List<LaserPoint> _points = Enumerable.Range(0, maxLaserRuns + 8).Select(_ => new LaserPoint(Vector3.Zero, false)).ToList();
    private int _pointsUsed;
    private int _mask;
    private Vector3 _lastDir = Vector3.UnitX;
    private GameObject? _warnedPortal;
    private bool _probing;
    private Icable? _probeEnd;

    public override void onInit()
    {
        laserPrefab = Resources.Load<LaserBeam>("Laser/LaserIce");
        _mask = ~LayerMask.GetMask(TagLayers.LAYER_MAN, TagLayers.LAYER_MANBODY, TagLayers.LAYER_MANACTION,
            TagLayers.LAYER_ENEMYBODY, TagLayers.LAYER_ICEFRACTURE, TagLayers.LAYER_IGNOREICE);
    }

    // The beam of the last touch, switched off: the next touch switches it on again rather than making one.
    private LaserBeam? _spareBeam;

    /// <summary>Makes the beam with the hero, switched off, so neither the first touch nor the first bend makes one in play.</summary>
    public void prepareBeam()
    {
        if (_spareBeam || !laserPrefab || !man || !man!.shootAnchor) return;
        _spareBeam = EngineObject.Instantiate(laserPrefab!, man.shootAnchor);
        _spareBeam.gameObject.SetActive(false);
    }

    public override void onPointerDown()
    {
        intouch = true;
        putAwayBeam();
        if (laserPrefab && man && man!.shootAnchor)
        {
            if (_spareBeam && _spareBeam!.transform.parent == man.shootAnchor)
            {
                laser = _spareBeam;
                laser.gameObject.SetActive(true);
            }
            else laser = EngineObject.Instantiate(laserPrefab!, man.shootAnchor);
            _spareBeam = null;
            var t = laser.transform;
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
            t.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        }
        var p = Input.mousePosition;
        downPos = new Vector3(p.X, p.Y, 0f);
    }

    public override void onDrag() { }

    public override void onPointerUp()
    {
        intouch = false;
        putAwayBeam();
        if (icableTarget) icableTarget!.stopFrozen();
        icableTarget = null;
    }

    private void putAwayBeam()
    {
        if (laser)
        {
            if (_spareBeam) EngineObject.Destroy(_spareBeam!.gameObject);
            laser!.gameObject.SetActive(false);
            _spareBeam = laser;
        }
        laser = null;
    }

    public override void onUpdate()
    {
        if (intouch) updateLaser();
    }

    public override Vector3 getAimPos()
    {
        var a = man ? man!.lastShootAnchorPos : Vector3.Zero;
        var c = GameController.screenToWorld2(new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), a.Z);
        tempAimPos = new Vector3(c.X, a.Y, a.Z);
        var p = Input.mousePosition;
        return tempAimPos + (new Vector3(p.X, p.Y, 0f) - downPos) * sensitive / Screen.dpi;
    }

    public void updateLaser()
    {
        if (!man) return;
        var a = man!.lastShootAnchorPos;
        var aim = getAimPos() - a;
        // An aim point on the hand itself gives no direction: keep the last one.
        if (aim.LengthSquared() > 1e-12f) _lastDir = Vector3.Normalize(aim);
        var path = laserRaycast(a, a + _lastDir * laserMaxLength);
        if (laser) laser!.updateStatus(path);
    }

    /// <summary>
    /// Traces one straight run from <paramref name="startPos"/> toward <paramref name="endPos"/> and whatever
    /// follows it. The list returned is reused: it holds this trace until the next one.
    /// </summary>
    public List<LaserPoint> laserRaycast(Vector3 startPos, Vector3 endPos)
    {
        _path.Clear();
        _pointsUsed = 0;
        traceRun(startPos, endPos, 1);
        return _path;
    }

    /// <summary>
    /// Traces as the beam would but leaves every freezable object alone: the Icable the last run ends on,
    /// or null. For planning an aim; the path is left in the reused list as by <see cref="laserRaycast"/>.
    /// </summary>
    public Icable? traceEnd(Vector3 startPos, Vector3 endPos)
    {
        _probing = true;
        _probeEnd = null;
        try { laserRaycast(startPos, endPos); }
        finally { _probing = false; }
        return _probeEnd;
    }

    private void traceRun(Vector3 start, Vector3 end, int run)
    {
        var dir = end - start;
        if (!Physics.Raycast(start, dir, out var hit, laserMaxLength, _mask))
        {
            settle(null);
            addPoint(end, false);
            return;
        }
        addPoint(hit.point, false);
        var rb = hit.rigidbody;
        var hitObj = rb ? rb!.gameObject : hit.collider.gameObject;

        // Past the last run the path ends where it is, on whatever it hit.
        if (run < maxLaserRuns)
        {
            if (hitObj.CompareTag(TagLayers.TAG_REFLECT))
            {
                var n = hit.normal;
                var s = hit.point + n * 0.01f;
                var r = dir - 2f * Vector3.Dot(dir, n) * n;
                traceRun(s, s + Vector3.Normalize(r) * laserMaxLength, run + 1);
                return;
            }
            if (hitObj.CompareTag(TagLayers.TAG_PORTAL))
            {
                var portal = hitObj.GetComponent<Portal>();
                if (portal && portal!.outDirStart && portal.outDirEnd)
                {
                    var p = portal.outDirStart!.position;
                    addPoint(p, true);
                    traceRun(p, p + Vector3.Normalize(portal.outDirEnd!.position - p) * laserMaxLength, run + 1);
                    return;
                }
                if (!ReferenceEquals(_warnedPortal, hitObj))
                {
                    _warnedPortal = hitObj;
                    Debug.LogWarning($"portal {hitObj.name} has no Portal with both exit points; the beam stops on it");
                }
            }
        }

        settle(hitObj.GetComponent<Icable>());
    }

    /// <summary>The run where the beam ends decides what is frozen.</summary>
    private void settle(Icable? f)
    {
        if (_probing)
        {
            _probeEnd = f;
            return;
        }
        if (f is not null)
        {
            if (f == icableTarget) return;
            if (icableTarget) icableTarget!.stopFrozen();
            icableTarget = f;
            f.startFrozen();
            return;
        }
        if (icableTarget) icableTarget!.stopFrozen();
        icableTarget = null;
    }

    private void addPoint(Vector3 point, bool isStart)
    {
        LaserPoint lp;
        if (_pointsUsed < _points.Count)
        {
            lp = _points[_pointsUsed];
            lp.point = point;
            lp.isStart = isStart;
        }
        else
        {
            lp = new LaserPoint(point, isStart);
            _points.Add(lp);
        }
        _pointsUsed++;
        _path.Add(lp);
    }
}
