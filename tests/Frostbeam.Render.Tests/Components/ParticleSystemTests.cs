/*
 * Steps particle systems through a headless engine at 60 frames per second and checks emission,
 * lifetime, motion and playback state. Make builds a system that emits nothing and moves nothing
 * by itself, and each test switches on just the settings it examines. After running a known number
 * of frames the test compares particle counts, or reads the particles back through GetParticles.
 * The first frame already emits, which is why many tests run one frame more than the time they
 * measure.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Render.Tests.Components;

/// <summary>The particle simulation runs in the engine and is checked without a window.</summary>
[Collection("engine")]
public sealed class ParticleSystemTests
{
    /// <summary>
    /// Configures the system while its object is inactive and activates it last, because
    /// playOnAwake takes effect on waking and needs the finished settings. The setup callback runs
    /// after the defaults, so it can override each of them, the fixed seed included.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup, bool play = true)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 12345;
        ps.rateOverTime = 0f;
        ps.startSpeed = 0f;
        ps.playOnAwake = play;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The buffer is sized from the current count, and only the entries that GetParticles reports
    /// as written are returned.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem ps)
    {
        var buf = new ParticleSystem.Particle[ps.particleCount];
        int n = ps.GetParticles(buf);
        return buf.Take(n).Select(p => p.position).ToArray();
    }

    [Fact]
    public void BurstsFireAtTheirTimesAndAgainEachLoop()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.duration = 1f;
            p.looping = true;
            p.startLifetime = 10f;
            p.bursts = new[] { new ParticleBurst(0f, 10), new ParticleBurst(0.5f, 5) };
        });
        host.RunFrame();
        Assert.Equal(10, ps.particleCount);
        // Together with the first frame this makes 30 frames, where the second burst raises 10 to
        // 15. Another 31 frames pass the one-second cycle and add the first burst again, giving
        // 25. With a lifetime of 10 s nothing dies in between.
        host.RunFrames(29); // 0.5 s
        Assert.Equal(15, ps.particleCount);
        host.RunFrames(31); // past 1 s: the next cycle's first burst
        Assert.Equal(25, ps.particleCount);
    }

    /// <summary>
    /// The expected totals are 5 + 300 = 305, then 5 + 2000 cut to the cap of 500, then 1000 per
    /// second over 61 frames, about 1017, cut to 500 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, 300, 305)]      // far more than the settings keep alive: the buffer grows
    [InlineData(0f, 5, 2000, 500)]     // never beyond the cap
    [InlineData(1000f, 0, 0, 500)]     // a rate that would keep more alive than the cap
    public void EmittingBeyondWhatTheSettingsKeepAliveGrowsUpToTheCap(float rate, int burst, int emit, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.maxParticles = 500;
            p.rateOverTime = rate;
            // No particle expires during the test, so the count equals all that was emitted.
            p.startLifetime = 100f;
            p.bursts = new[] { new ParticleBurst(0f, burst) };
        });
        host.RunFrame();
        ps.Emit(emit);
        host.RunFrames(60);
        Assert.Equal(expected, ps.particleCount);
        Assert.Equal(expected, Positions(ps).Length);
    }

    /// <summary>
    /// The expected count is rate * frames / 60, for instance 30 * 30 / 60 = 15.
    /// </summary>
    [Theory]
    [InlineData(60f, 60, 60)]
    [InlineData(10f, 60, 10)]
    [InlineData(30f, 30, 15)]
    public void RateEmitsThatManyPerSecond(float rate, int frames, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.rateOverTime = rate; p.startLifetime = 100f; });
        host.RunFrames(frames);
        // One particle either way is allowed, since a fractional emission may fall just before or
        // just after the last frame.
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifeAndAShotEnds()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.duration = 0.2f;
            p.looping = false;
            p.startLifetime = 0.5f;
            p.bursts = new[] { new ParticleBurst(0f, 20) };
        });
        host.RunFrame();
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 28 frames have now run, just short of the 0.5 s lifetime; the five that follow make 33,
        // or 0.55 s, and pass it.
        host.RunFrames(27); // 0.47 s
        Assert.Equal(20, ps.particleCount);
        host.RunFrames(5);
        Assert.Equal(0, ps.particleCount);
        // A system that does not loop stops by itself, without a call to Stop, once it has
        // finished emitting and its last particle is gone.
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void GravityPullsParticlesDownAndSpeedMovesThem()
    {
        using var host = new HeadlessHost();
        // A radius of 0 makes the particle start exactly at the object, so its position afterwards
        // is the distance it has moved.
        var falling = Make(host, p => { p.gravityModifier = 1f; p.radius = 0f; p.startLifetime = 5f; p.bursts = new[] { new ParticleBurst(0f, 1) }; });
        // A cone with an angle of 0 has a single direction, straight up, so 3 units per second
        // should give a height of 3 after one second.
        var flying = Make(host, p => { p.shape = ParticleShape.Cone; p.angle = 0f; p.radius = 0f; p.startSpeed = 3f; p.startLifetime = 5f; p.bursts = new[] { new ParticleBurst(0f, 1) }; });
        // The object is moved after activation but before the first frame, so the particle must
        // pick up the position at the moment of emission.
        flying.transform.position = new Vector3(5, 0, 0);
        // The first frame emits and the other 60 give one second of motion.
        host.RunFrames(61);
        // Fell for one second under 9.81 m/s² (stepped per frame, so a little over the exact 4.905 m).
        Assert.InRange(Positions(falling)[0].Y, -5.1f, -4.8f);
        Assert.InRange(Positions(flying)[0].Y, 2.9f, 3.1f);
        Assert.InRange(Positions(flying)[0].X, 4.99f, 5.01f);
    }

    public static TheoryData<ParticleShape> AllShapes => new() { ParticleShape.Sphere, ParticleShape.Hemisphere, ParticleShape.Cone };

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void ShapesEmitFromTheirVolumeInTheirDirections(ParticleShape shape)
    {
        using var host = new HeadlessHost();
        // 400 particles sample each shape densely enough for a stray position or direction to show
        // up.
        var ps = Make(host, p => { p.shape = shape; p.radius = 2f; p.angle = 30f; p.startSpeed = 1f; p.startLifetime = 10f; p.bursts = new[] { new ParticleBurst(0f, 400) }; });
        var origin = new Vector3(1, 2, 3);
        ps.transform.position = origin;
        // Positions are taken at emission; read velocities through one tiny step of motion.
        host.RunFrame();
        var buf = new ParticleSystem.Particle[400];
        Assert.Equal(400, ps.GetParticles(buf));
        foreach (var p in buf)
        {
            // Particle positions are in world space, so the emitter's position is taken off before
            // they are compared with the shape.
            var local = p.position - origin;
            var dir = Vector3.Normalize(p.velocity);
            switch (shape)
            {
                case ParticleShape.Sphere:
                    // The margin over the radius of 2 covers a frame of motion, about 0.017 at a
                    // speed of 1.
                    Assert.True(local.Length() <= 2.05f, $"outside the sphere: {local}");
                    break;
                case ParticleShape.Hemisphere:
                    Assert.True(local.Length() <= 2.05f && dir.Y >= 0f, $"not in the upper half: {local} going {dir}");
                    break;
                case ParticleShape.Cone:
                    // The angle is measured from the upward axis. Rounding can push dir.Y slightly
                    // past 1, for which Acos would return NaN, so it is clamped first.
                    Assert.True(MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) * Mathf.Rad2Deg <= 30.5f, $"outside the cone: {dir}");
                    Assert.True(new Vector2(local.X, local.Z).Length() <= 2.05f, $"outside the base disc: {local}");
                    break;
            }
        }
        // Without this check a sphere that only emitted upwards, like the hemisphere, would pass.
        if (shape == ParticleShape.Sphere) Assert.Contains(buf, p => p.velocity.Y < -0.5f);
    }

    [Fact]
    public void StopClearEmitAndTheCap()
    {
        using var host = new HeadlessHost();
        // About 30 particles exist after 30 frames, which leaves room under the cap of 50 for the
        // five emitted by hand later.
        var ps = Make(host, p => { p.rateOverTime = 60f; p.startLifetime = 100f; p.maxParticles = 50; });
        host.RunFrames(30);
        int before = ps.particleCount;
        ps.Stop();
        host.RunFrames(30);
        Assert.Equal(before, ps.particleCount);       // stopped: no new ones, the old ones live on
        // A stopped system still counts as playing while its old particles are alive.
        Assert.True(ps.isPlaying);
        ps.Emit(5);
        Assert.Equal(before + 5, ps.particleCount);    // Emit works while stopped
        ps.Emit(1000);
        Assert.Equal(50, ps.particleCount);            // never above the cap
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        // After Clear the system needs a frame to notice that it has nothing left, whereas Stop
        // with clear, further down, ends playback at once.
        host.RunFrame();
        Assert.False(ps.isPlaying);
        // Play must resume the emission that Stop ended: 10 frames at 60 per second give about 10
        // particles.
        ps.Play();
        host.RunFrames(10);
        Assert.InRange(ps.particleCount, 9, 11);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void NotPlayingOnAwakeWaitsForPlay()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.rateOverTime = 60f; p.startLifetime = 10f; }, play: false);
        host.RunFrames(20);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        host.RunFrames(20);
        Assert.InRange(ps.particleCount, 19, 21);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 30)]
    public void GameTimeDrivesTheSimulationUnlessUnscaled(bool unscaled, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.rateOverTime = 60f; p.startLifetime = 10f; p.useUnscaledTime = unscaled; });
        // Game time stands still from here on, so the scaled system emits nothing, while the
        // unscaled one still gets 30 frames of real steps and emits about 30.
        Time.timeScale = 0f;
        host.RunFrames(30);
        // Max keeps the lower bound from becoming -1 when the expected count is 0.
        Assert.InRange(ps.particleCount, Math.Max(0, expected - 1), expected + 1);
    }

    [Fact]
    public void ColourAndSizeFollowTheLife()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.startColor = new Engine.Core.Color(1, 0, 0, 1);
            p.endColor = new Engine.Core.Color(0, 0, 1, 0);
            p.colorOverLifetime = true;
            p.startSize = 2f;
            p.endSize = 0f;
            p.sizeOverLifetime = true;
            p.startLifetime = 1f;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        host.RunFrame();
        host.RunFrames(30); // half a second after emission
        var buf = new ParticleSystem.Particle[1];
        Assert.Equal(1, ps.GetParticles(buf));
        // The particle's own age is used in place of an assumed 0.5, so the checks below do not
        // depend on exact frame timing. Each value is a linear blend: at t = 0.5 red and blue are
        // both 0.5 and the size is 1.
        float t = buf[0].normalizedAge;
        Assert.InRange(t, 0.45f, 0.55f);
        var c = ps.ColorOf(buf[0]);
        Assert.Equal(1 - t, c.r, 3);
        Assert.Equal(t, c.b, 3);
        Assert.Equal(2f * (1 - t), ps.SizeOf(buf[0]), 3);
    }

    [Fact]
    public void SameSeedSameParticles()
    {
        // Each run gets a fresh host and a new system with the seed from Make, so nothing carries
        // over and the positions must match exactly, element by element.
        Vector3[] Run()
        {
            using var host = new HeadlessHost();
            var ps = Make(host, p => { p.shape = ParticleShape.Sphere; p.startSpeed = 2f; p.startLifetime = 10f; p.bursts = new[] { new ParticleBurst(0f, 20) }; });
            host.RunFrames(10);
            return Positions(ps);
        }
        Assert.Equal(Run(), Run());
    }
}
