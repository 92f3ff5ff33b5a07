using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>
/// Cost of one headless frame of the engine loop. The allocation column is the per-frame garbage in
/// steady play, which must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public enum World
    {
        /// <summary>No objects: the fixed cost of the loop.</summary>
        Empty,
        /// <summary>1,000 behaviours that override no hook.</summary>
        Idle,
        /// <summary>1,000 behaviours that override the per-frame hook.</summary>
        Updating,
        /// <summary>100 each of routines waiting a frame, looping timers and long tweens.</summary>
        Scheduled,
    }

    private sealed class IdleBehaviour : Behaviour { }

    private sealed class UpdatingBehaviour : Behaviour
    {
        public float elapsed;
        protected internal override void Update() => elapsed += Time.deltaTime;
    }

    private sealed class Holder : Behaviour
    {
        public int steps;
        public IEnumerator EveryFrame()
        {
            while (true) { steps++; yield return null; }
        }
    }

    [Params(World.Empty, World.Idle, World.Updating, World.Scheduled)]
    public World world;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Quiet = true;
        _host = new HeadlessHost();
        switch (world)
        {
            case World.Idle:
                for (int i = 0; i < 1000; i++) new GameObject("idle").AddComponent<IdleBehaviour>();
                break;
            case World.Updating:
                for (int i = 0; i < 1000; i++) new GameObject("updating").AddComponent<UpdatingBehaviour>();
                break;
            case World.Scheduled:
                var holder = new GameObject("holder").AddComponent<Holder>();
                float sink = 0f;
                for (int i = 0; i < 100; i++)
                {
                    holder.StartCoroutine(holder.EveryFrame());
                    Timer.Register(0.25f, () => sink++, isLooped: true, autoDestroyOwner: holder);
                    Tween.Float(0f, 1f, 1e6f, v => sink = v).SetOwner(holder);
                }
                break;
        }
        _host.RunFrames(120); // past first-frame hooks and list growth
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
