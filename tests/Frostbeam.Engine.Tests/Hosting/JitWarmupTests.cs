/*
 * Runs JitWarmup over this very test assembly, so the types nested in the class are its input as
 * well as its evidence. One test checks the number of prepared methods and the accessors of
 * WarmProbe; the other covers a direct Run under a token and the task that Start returns.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Frostbeam.Engine.Hosting;
using Frostbeam.Engine.Scenes;
using Frostbeam.Engine.Scenes.Loading;
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

public class JitWarmupTests
{
    public sealed class WarmProbe : Behaviour
    {
        public float speed = 2f;
        public Vector3 at;
        public string label = "x";
        public GameObject? other;
    }

    public abstract class Shape { public abstract float Area(); }
    public sealed class Holder<T> { public T? value; public T? Get() => value; }

    private static class Native
    {
        /// <summary>
        /// The runtime looks the library up when the method is first called, so the declaration
        /// does no harm until the test calls it on purpose.
        /// </summary>
        [DllImport("frostbeam-no-such-library")] public static extern int Missing();
    }

    [Fact]
    public void Warming_an_assembly_compiles_its_code_and_the_component_accessors_without_running_any_of_it()
    {
        var members = SerializedMembers.Of(typeof(WarmProbe));
        Assert.NotEmpty(members);
        Assert.False(ObjectCloner.IsPrepared(typeof(WarmProbe)));
        int prepared = JitWarmup.Run(new[] { typeof(JitWarmupTests).Assembly });
        Assert.True(prepared > 50, $"{prepared} methods");
        Assert.True(ObjectCloner.IsPrepared(typeof(WarmProbe)));
        // Abstract members, open generic types and native entry points are left alone rather than failing the rest.
        Assert.Throws<DllNotFoundException>(() => Native.Missing());
    }

    [Fact]
    public async Task The_warm_up_runs_on_its_own_thread_and_stops_when_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // The token is cancelled before Run begins, so the count is exactly 0 whatever the
        // machine's speed.
        Assert.Equal(0, JitWarmup.Run(new[] { typeof(JitWarmupTests).Assembly }, cancel.Token));
        // A warm-up that hangs ends as a TimeoutException after 60 seconds, and one that fails
        // rethrows here.
        await JitWarmup.Start(new[] { typeof(JitWarmupTests).Assembly }).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
