using System.Numerics;

namespace Frostbeam.Game.Game.Hero;

/// <summary>
/// Follows the hero with real-time smoothing. While the player must act it shifts ahead, widens
/// the view and frames the point's enemies or water; while he walks it only ever moves forward.
/// </summary>
public class CameraFallow : Behaviour
{
    public const float minYToCamera = 2.0f;
    /// <summary>While he walks the hero's origin stays at least this far inside the picture's sides.</summary>
    public const float heroEdgeMargin = 1.2f;

    public float caculateOffset = 2f;
    public float centerXoffset = 2f;
    public float leftXoffset = 3f;
    public float speedX = 3f;
    public float speedY = 2f;
    [NonSerialized] public float offsetY;
    [NonSerialized] public Man? man;
    [NonSerialized] public Vector3 tempPos;
    [NonSerialized] public bool fallowEnabled;
    [NonSerialized] public List<GameObject> caclateObj = new(8);
    [NonSerialized] public float cameraWidth;

    // The framed point and the one ahead are asked every frame; their enemies and water change only now and then.
    private readonly ChildComponents<Enemy> _enemiesHere = new(), _enemiesAhead = new();
    private readonly ChildComponents<Water> _waterHere = new(1), _waterAhead = new(1);

    private Camera? Cam => Camera.main ?? GetComponent<Camera>();

    protected override void Awake()
    {
        man = FindObjectOfType<Man>();
        var cam = Cam;
        if (cam is not null) cameraWidth = cam.fieldOfView;
        if (DialogDebug.cameraSetted)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, DialogDebug.cameraZ);
        }
    }

    protected override void Start() => addCollider();

    /// <summary>Four trigger boxes just outside the visible area; bullets that reach them are removed.</summary>
    public void addCollider()
    {
        var bl = GameController.screenToWorld(Vector3.Zero);
        var tr = GameController.screenToWorld(new Vector3(Screen.width, Screen.height, 0f));
        float w = tr.X - bl.X, h = tr.Y - bl.Y;
        var c = transform.position;
        AddBox(new Vector3(tr.X - c.X + 1f, 0f, -c.Z), new Vector3(1f, h + 2f, 10f));
        AddBox(new Vector3(bl.X - c.X - 1f, 0f, -c.Z), new Vector3(1f, h + 2f, 10f));
        AddBox(new Vector3(0f, tr.Y - c.Y + 1f, -c.Z), new Vector3(w + 2f, 1f, 10f));
        AddBox(new Vector3(0f, bl.Y - c.Y - 1f, -c.Z), new Vector3(w + 2f, 1f, 10f));
    }

    private void AddBox(Vector3 center, Vector3 size)
    {
        var box = gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = center;
        box.size = size;
    }

    public void setFallowEnable(bool enable)
    {
        fallowEnabled = enable;
        if (man) offsetY = transform.position.Y - man!.transform.position.Y;
    }

    protected override void LateUpdate()
    {
        tempPos = transform.position;
        if (!fallowEnabled || !man) return;
        var p = man!.currentAction;
        if (!p) return;
        var cam = Cam;
        float dt = Time.unscaledDeltaTime;
        var heroPos = man.transform.position;
        float targetY;

        if (p!.userAction != ActionUserPlay.NONE)
        {
            tempPos.X = Mathf.Lerp(tempPos.X, heroPos.X + leftXoffset + p.cameraXOffset, speedX * dt);
            if (cam is not null) cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, cameraWidth + p.cameraWidthOffset, 3f * dt);
            targetY = getFallowY(visibleCorners()) + p.idleCameraYOffset;
        }
        else
        {
            if (p.nextActionObj)
            {
                float g = heroPos.X + centerXoffset;
                // Only ever forward: move while the camera is behind g toward the next point.
                if ((tempPos.X - g) * (p.nextActionObj!.transform.position.X - heroPos.X) < 0f)
                    tempPos.X = Mathf.Lerp(tempPos.X, g, speedX * dt);
            }
            if (cam is not null) cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, cameraWidth, 3f * dt);
            // The picture stays put until the camera moves below: its corners are worked out once.
            var view = visibleCorners();
            targetY = getFallowY(view);
            tempPos.X = keepInView(tempPos.X, heroPos.X, view);
        }
        tempPos.Y = Mathf.Lerp(tempPos.Y, targetY, speedY * dt);
        transform.position = new Vector3(tempPos.X, tempPos.Y, transform.position.Z);
    }

    /// <summary>
    /// The camera x to move to instead of x: the lead ahead of the hero stops growing once it would push him
    /// off the back edge of the picture (it would in slow motion, where he nearly stands still). The camera
    /// still never moves back.
    /// </summary>
    public float keepInView(float x, float heroX) => keepInView(x, heroX, visibleCorners());

    /// <summary>The world points at the picture's lower-left and upper-right corners, as the camera stands now.</summary>
    private static (Vector3 bl, Vector3 tr) visibleCorners() =>
        (GameController.screenToWorld(Vector3.Zero), GameController.screenToWorld(new Vector3(Screen.width, Screen.height, 0f)));

    private float keepInView(float x, float heroX, (Vector3 bl, Vector3 tr) view)
    {
        var (bl, tr) = view;
        float half = (tr.X - bl.X) / 2f - heroEdgeMargin;
        if (half <= 0f) return x;
        float now = transform.position.X;
        // The picture's middle relative to the camera, as it is this frame.
        float centre = (tr.X + bl.X) / 2f - now;
        if (x > now) return MathF.Min(x, MathF.Max(now, heroX + half - centre));
        if (x < now) return MathF.Max(x, MathF.Min(now, heroX - half - centre));
        return x;
    }

    /// <summary>The camera's target height: the middle of the hero and the framed objects, at most 2 above the lowest.</summary>
    public float getFallowY() => getFallowY(visibleCorners());

    private float getFallowY((Vector3 bl, Vector3 tr) view)
    {
        caclateObj.Clear();
        float a = 0f;
        var p = man!.currentAction!;
        if (!frame(p, _enemiesHere, _waterHere, view) && p.userAction == ActionUserPlay.NONE && p.nextActionObj)
        {
            var next = p.nextActionObj!.GetComponent<ManAction>();
            // Look ahead to the next task while walking toward it.
            if (next is not null && next.userAction != ActionUserPlay.NONE && frame(next, _enemiesAhead, _waterAhead, view))
                a = next.idleCameraYOffset;
        }

        float lo = man.transform.position.Y, hi = lo;
        foreach (var obj in caclateObj)
        {
            if (!obj) continue;
            var enemy = obj.GetComponent<Enemy>();
            float y = enemy is not null ? enemy.startY : obj.transform.position.Y;
            hi = Math.Max(hi, y);
            lo = Math.Min(lo, y);
        }
        float mid = (lo + hi) / 2f;
        if (mid - lo > minYToCamera) mid = lo + minYToCamera;
        return a + mid + offsetY;
    }

    /// <summary>Adds the point's enemies (or its water surface) to the framed objects; false when it has neither.</summary>
    public bool updateCaculateObj(ManAction q) => frame(q, _enemiesHere, _waterHere, visibleCorners());

    private bool frame(ManAction q, ChildComponents<Enemy> enemiesOf, ChildComponents<Water> waterOf, (Vector3 bl, Vector3 tr) view)
    {
        var (bl, tr) = view;
        float m = caculateOffset;

        var enemies = enemiesOf.Of(q.gameObject);
        if (enemies.Count > 0)
        {
            bool anyOnScreen = false;
            for (int i = 0; i < enemies.Count; i++)
            {
                var ep = enemies[i].transform.position;
                if (ep.X >= bl.X - m && ep.X <= tr.X + m && ep.Y >= bl.Y - m && ep.Y <= tr.Y + m) { anyOnScreen = true; break; }
            }
            if (anyOnScreen)
                for (int i = 0; i < enemies.Count; i++) caclateObj.Add(enemies[i].gameObject);
            return true;
        }

        var water = waterOf.FirstOf(q.gameObject);
        if (water is null) return false;
        if (water.waterTop)
        {
            float y = water.waterTop!.position.Y;
            if (y >= bl.Y - m && y <= tr.Y + m) caclateObj.Add(water.waterTop.gameObject);
        }
        return true;
    }
}
