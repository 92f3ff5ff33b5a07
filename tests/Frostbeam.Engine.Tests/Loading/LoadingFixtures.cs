/*
 * Supplies the component and data types that loading tests fill from files. LdProbe offers the
 * many kinds of field, LdTarget offers methods that record their calls, and the small classes
 * after them are special cases such as a type that can't be constructed. The recorded calls sit in
 * per-world lists, so a test has to read them while the world that made them is current.
 */
using System.Numerics;

namespace Frostbeam.Engine.Tests.Loading;

public enum LdMood { IDLE = 0, RUN = 1, RUN_ATTTACK = 2 }

[Serializable]
public class LdWaypoint
{
    public Vector3 at;
    public GameObject? marker;
    public float wait = 1f;
}

public struct LdRange
{
    public float min;
    public float max;
}

/// <summary>A behaviour with one field of each kind a file can set.</summary>
public sealed class LdProbe : Behaviour
{
    // One log per world, so tests stepping worlds side by side never read each other's calls.
    private static readonly WorldLocal<List<string>> s_log = new(() => new());
    /// <summary>
    /// Gives the current world's list, so the same name reads a different log after a switch of
    /// world.
    /// </summary>
    public static List<string> Log => s_log.Value;

    /// <summary>
    /// Initial values that differ from the type's zero, such as 7 here, tell a field left alone
    /// from one that was set to 0.
    /// </summary>
    public int count = 7;
    public float speed;
    public bool flag;
    public string label = "default";
    public LdMood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Color tint = Color.white;
    public GameObject? other;
    public Transform? otherTransform;
    public LdProbe? peer;
    public LdTarget? target;
    public GameObject[] group = Array.Empty<GameObject>();
    public List<Transform> points = new();
    public List<int> numbers = new();
    public float[] weights = Array.Empty<float>();
    public Material? material;
    public AudioClip? clip;
    public TextAsset? text;
    public Sprite? sprite;
    public Texture2D? texture;
    public GameObject? template;
    public LdProbe? templateProbe;
    public EngineEvent onFire = new();
    public LdWaypoint? waypoint;
    public List<LdWaypoint> waypoints = new();
    public LdRange[] ranges = Array.Empty<LdRange>();
    /// <summary>
    /// Private but marked for saving; Hidden lets a test read what was loaded.
    /// </summary>
    [SerializeField] private int hidden = 3;
    [SerializeField] public float Prop { get; set; } = 0.5f;
    [NonSerialized] public int runtimeOnly;
    /// <summary>
    /// Private and unmarked. NotSaved gives tests a way to change it and see whether the change
    /// travels with the object.
    /// </summary>
    private int _notSaved = 11;

    public int Hidden => hidden;
    public int NotSaved { get => _notSaved; set => _notSaved = value; }

    protected internal override void Awake() => Log.Add(gameObject.name + ".Awake");

    public void Fire() => Log.Add(name + ".Fire");
}

/// <summary>
/// Its methods take no argument or one of a single kind, and write name and argument as text:
/// Add(3) on an object named "door" records "door.Add(3)".
/// </summary>
public sealed class LdTarget : Behaviour
{
    private static readonly WorldLocal<List<string>> s_calls = new(() => new());
    public static List<string> Calls => s_calls.Value;
    public void Hit() => Calls.Add(name + ".Hit");
    public void Add(int n) => Calls.Add($"{name}.Add({n})");
    /// <summary>
    /// The invariant culture keeps 0.5 written as "0.5" on machines whose decimal sign is a comma.
    /// </summary>
    public void Scale(float f) => Calls.Add($"{name}.Scale({f.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    public void Mood(LdMood m) => Calls.Add($"{name}.Mood({m})");
    private void Say(string s) => Calls.Add($"{name}.Say({s})");
}

/// <summary>A plain component (no enabled switch).</summary>
public sealed class LdMarker : Component
{
    public int value;
}

public abstract class LdAbstract : Behaviour { }

/// <summary>A behaviour whose own code rejects data: a setter that throws, for load errors from component code.</summary>
public sealed class LdFussy : Behaviour
{
    private int _strict;
    [SerializeField] public int Strict
    {
        get => _strict;
        // The throw comes before the assignment, so a rejected -1 leaves the earlier value in
        // place; 0 is accepted.
        set => _strict = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(Strict), "must not be negative");
    }
}

public sealed class LdBroken : Behaviour
{
    public LdBroken() => throw new InvalidOperationException("cannot be made");
}

/// <summary>A field named like a component key.</summary>
public sealed class LdKind : Behaviour
{
    public LdMood type;
    public int level;
}
