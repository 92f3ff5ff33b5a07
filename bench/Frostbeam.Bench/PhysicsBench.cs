using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Frostbeam.Bench;

/// <summary>
/// One physics step of 100 or 200 dynamic boxes resting on a floor (kept awake), through the engine's physics layer
/// and through bare Jitter2 stepping the same world, on one thread and on Jitter's workers. The ratio of the two is
/// the layer's overhead.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Dt = 0.02f;

    [Params(100, 200)]
    public int Count;

    [Params(false, true)]
    public bool MultiThreaded;

    private World? _bare;
    private HeadlessHost? _host;
    private PhysicsWorld? _physics;
    internal PhysicsWorld World => _physics!;

    private static Vector3 Slot(int i) => new((i % 10) * 0.6f - 2.7f, 0.25f + (i / 100) * 0.5f, (i / 10 % 10) * 0.6f - 2.7f);

    [GlobalSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        var w = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(50f, 1f, 50f), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -0.5f, 0f);
        for (int i = 0; i < Count; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Damping = (0f, 0.001f);
            var p = Slot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        for (int i = 0; i < 100; i++) w.Step(Dt, MultiThreaded);
        _bare = w;
    }

    private void SetupEngine(bool listeners)
    {
        Debug.SetSinks();
        _host = new HeadlessHost();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("box" + i);
            go.transform.position = Slot(i);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            go.AddComponent<Rigidbody>();
            if (listeners) go.AddComponent<ContactCounter>();
        }
        _physics = _host.Runtime.Physics;
        _physics.MultiThreaded = MultiThreaded;
        _physics.MultiThreadMinAwakeBodies = int.MaxValue;
        _physics.Step(Dt);
        _physics.W.AllowDeactivation = false;
        for (int i = 0; i < 100; i++) _physics.Step(Dt);
    }

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine() => SetupEngine(false);

    [GlobalSetup(Target = nameof(EngineWithContactCallbacks))]
    public void SetupEngineWithListeners() => SetupEngine(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareJitter() => _bare!.Step(Dt, MultiThreaded);

    /// <summary>The engine's step: transform sync, Jitter step, pose write-back, contact and trigger tracking.</summary>
    [Benchmark]
    public void Engine() => _physics!.Step(Dt);

    /// <summary>As <see cref="Engine"/>, with every box receiving its contact callbacks.</summary>
    [Benchmark]
    public void EngineWithContactCallbacks() => _physics!.Step(Dt);

    private sealed class ContactCounter : Behaviour
    {
        public int stays;
        protected internal override void OnCollisionStay(Collision collision) => stays += collision.contactCount;
    }
}
