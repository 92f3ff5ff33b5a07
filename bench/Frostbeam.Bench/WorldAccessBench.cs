using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>
/// What reaching the current world costs a static name: a plain static field against the world lookup and a
/// per-world value read through it. Each call reads 1,000 times; the allocation column must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class WorldAccessBench
{
    private const int Reads = 1000;
    private static int s_plain = 540;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Quiet = true;
        _host = new HeadlessHost();
        _ = Screen.width;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public int PlainStaticField()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += s_plain;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public long CurrentWorld()
    {
        long sum = 0;
        for (int i = 0; i < Reads; i++) sum += EngineRuntime.Current.FrameCount;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int PerWorldValue()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += Screen.width;
        return sum;
    }
}
