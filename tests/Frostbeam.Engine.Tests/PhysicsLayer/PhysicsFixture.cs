/*
 * Builds and drives small physics scenes and records what the engine reports back. The Phys
 * builders create a GameObject, place it and add its components. A box without a Rigidbody serves
 * as static scenery, while Sphere and Box return the body so that a test can push it. Steps and
 * StepUntil advance the host by counting physics steps instead of frames, and they read the
 * counter from the host's runtime. ContactLog turns physics callbacks into entries stamped with
 * that same step counter, and ErrorLog gathers error messages between its construction and its
 * disposal.
 */
using System.Numerics;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>Small scene builders for physics tests.</summary>
internal static class Phys
{
    /// <summary>
    /// Tests compute expected speeds and distances by hand from G and Dt, so both must equal the
    /// gravity and fixed step the engine runs with. One step of free fall adds 9.81 × 0.02 = 0.1962
    /// to the speed.
    /// </summary>
    public const float G = 9.81f;
    public const float Dt = 0.02f;

    /// <summary>
    /// Adds no Rigidbody. The collider is returned, and its object can be reached through it when a
    /// test needs to change the layer or the active state.
    /// </summary>
    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A 50 × 50 floor whose top face is y = 0.</summary>
    public static BoxCollider Floor() => StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));

    public static Rigidbody Sphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have been taken.</summary>
    public static void Steps(this HeadlessHost host, int n)
    {
        // The target is relative to the current count, so calls can follow one another. The second
        // argument grows with n to leave spare frames: Steps(1) passes 6 and Steps(200) passes
        // 404.
        var w = host.Runtime.Physics;
        long target = w.StepCount + n;
        host.RunUntil(() => w.StepCount >= target, n * 2 + 4);
    }

    /// <summary>Runs physics steps one at a time until the condition holds; false if it never did.</summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, int maxSteps)
    {
        // The condition is tested before each step, so no step is taken if it already holds. The
        // check after the loop covers the last step, and with maxSteps 0 it is the only one.
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return true;
            host.Steps(1);
        }
        return condition();
    }
}

/// <summary>Records every contact and trigger callback its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly record struct Entry(string Kind, string Other, Vector3 RelativeVelocity, Vector3 Normal, Vector3 Point, int Contacts, long Step);

    public readonly List<Entry> entries = new();
    public Action<ContactLog, Collision>? onCollisionEnter { get; set; }
    public Action<ContactLog, Collider>? onTriggerEnter { get; set; }

    private long StepNow => EngineRuntime.Current.Physics.StepCount;

    /// <summary>
    /// Normal and point come from the first contact only. With no contacts both stay zero, because
    /// GetContact(0) would have nothing to return.
    /// </summary>
    private void Add(string kind, Collision c) => entries.Add(new Entry(kind, c.collider.name, c.relativeVelocity,
        c.contactCount > 0 ? c.GetContact(0).normal : default, c.contactCount > 0 ? c.GetContact(0).point : default, c.contactCount, StepNow));

    private void Add(string kind, Collider other) => entries.Add(new Entry(kind, other.name, default, default, default, 0, StepNow));

    /// <summary>
    /// The entry is added before the hook runs, so a hook that reads this log already finds the
    /// current contact in it.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c) { Add("CollisionEnter", c); onCollisionEnter?.Invoke(this, c); }
    protected internal override void OnCollisionStay(Collision c) => Add("CollisionStay", c);
    protected internal override void OnCollisionExit(Collision c) => Add("CollisionExit", c);
    protected internal override void OnTriggerEnter(Collider other) { Add("TriggerEnter", other); onTriggerEnter?.Invoke(this, other); }
    protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit", other);

    public int Count(string kind) => entries.Count(e => e.Kind == kind);
    public int Count(string kind, string other) => entries.Count(e => e.Kind == kind && e.Other == other);
    /// <summary>
    /// Throws when no entry of that kind was recorded, which fails the calling test.
    /// </summary>
    public Entry First(string kind) => entries.First(e => e.Kind == kind);
}

/// <summary>Collects error lines of the engine log while a test runs.</summary>
internal sealed class ErrorLog : ILogSink, IDisposable
{
    public readonly List<string> errors = new();
    /// <summary>
    /// Registers the sink at once, so hold the object in a using block; Dispose removes it and
    /// later errors no longer reach this list.
    /// </summary>
    public ErrorLog() => Debug.AddSink(this);
    /// <summary>
    /// Levels other than Error are dropped. The lock keeps the list intact when messages arrive
    /// from several threads.
    /// </summary>
    public void Write(LogLevel level, string message) { if (level == LogLevel.Error) lock (errors) errors.Add(message); }
    public void Dispose() => Debug.RemoveSink(this);
}
