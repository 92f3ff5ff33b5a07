/*
 * Runs the sandbox scene for 120 frames and checks both the simulation and the picture it ends
 * with. A log sink gathers errors from loading and running, and these are checked first because
 * they explain later failures best. After that, object heights, beam and floor colours, and the
 * particle system's place among the renderers are examined.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class SandboxSceneTests
{
    private readonly RenderWindowFixture _window;
    public SandboxSceneTests(RenderWindowFixture window) => _window = window;

    private sealed class ErrorSink : ILogSink
    {
        public readonly List<string> Errors = new();
        public void Write(LogLevel level, string message)
        {
            // The list is its own lock, so messages written from different threads cannot corrupt
            // it.
            if (level == LogLevel.Error) lock (Errors) Errors.Add(message);
        }
    }

    [Fact]
    public void SandboxLoadsSettlesAndDrawsItsBeamFloorAndSparks()
    {
        var sink = new ErrorSink();
        var rt = EngineRuntime.Reset();
        // The sink is registered before the scene is loaded, so that loading errors are caught
        // too.
        Debug.AddSink(sink);
        try
        {
            AssetSceneSource.Install(rt, RepoPaths.Assets);
            rt.Scenes.LoadNow("Sandbox");
            var shot = _window.Render(rt, "sandbox", frames: 120);
            Assert.Empty(sink.Errors);

            var cam = Camera.main!;
            Assert.NotNull(cam);
            // Bodies have fallen onto the floor (top at y = 0) and stay there.
            foreach (var name in new[] { "Crate", "Ball", "Pill" })
            {
                var y = GameObject.Find(name)!.transform.position.Y;
                // The lower bound catches a body that sank through the floor, the upper one a body
                // that never came down.
                Assert.InRange(y, 0.2f, 1.2f);
            }
            var bounce = shot.At(cam.WorldToScreenPoint(new Vector3(-2.4f, 3.25f, 0)));
            Assert.True(bounce.Sum > 600, $"beam core expected halfway to the bounce: {bounce}");
            var floor = shot.Mean(cam.WorldToScreenPoint(new Vector3(-2f, 0f, -1.5f)));
            Assert.True(floor.R > 110 && floor.B >= floor.R, $"floor should be a pale blue-grey: {floor}");
            var world = RenderWorld.Of(rt);
            var sparks = GameObject.Find("Bounce Sparks")!.GetComponent<ParticleSystem>()!;
            Assert.True(sparks.particleCount > 0);
            Assert.Contains(sparks, world.Renderers);
        }
        finally
        {
            // Removed even when an assertion throws; otherwise this sink would go on receiving
            // messages from later tests.
            Debug.RemoveSink(sink);
        }
    }
}
