using System.Numerics;

namespace Frostbeam.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>From inside a ball of <see cref="ParticleSystem.radius"/>, flying outward.</summary>
    Sphere = 0,
    /// <summary>As the sphere, upper half only (the object's +y side).</summary>
    Hemisphere = 1,
    /// <summary>From a disc of <see cref="ParticleSystem.radius"/>, within <see cref="ParticleSystem.angle"/> degrees of the object's +y.</summary>
    Cone = 2,
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// Camera-facing particles simulated on game time in world space: emitted by rate and bursts from a
/// shape, pulled by gravity, coloured and sized from start to end over their life. The simulation is
/// engine-side; the backend only draws the live particles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;

        public readonly float normalizedAge => lifetime <= 0f ? 1f : age / lifetime;
    }

    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    /// <summary>0: every particle at <see cref="startSpeed"/>; 1: anywhere between 0 and it.</summary>
    public float startSpeedRandomness;
    public float startSize = 1f;
    /// <summary>0..1: how far each particle's size may fall below <see cref="startSize"/>.</summary>
    public float startSizeRandomness;
    public Color startColor = Color.white;
    /// <summary>Colour at the end of life; used when <see cref="colorOverLifetime"/> is on.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    public bool colorOverLifetime;
    /// <summary>Size at the end of life as a factor of the start size; used when <see cref="sizeOverLifetime"/> is on.</summary>
    public float endSize = 0f;
    public bool sizeOverLifetime;
    public float gravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public ParticleShape shape = ParticleShape.Cone;
    public float radius = 1f;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float angle = 25f;
    public int maxParticles = 1000;
    public bool useUnscaledTime;
    /// <summary>Seed of the random numbers; 0 picks one per system.</summary>
    public int randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;   // seconds into the current cycle (after the start delay)
    private float _delayLeft;
    private float _rateCarry;   // fractional particles owed by the rate
    private int _nextBurst;
    private uint _rng = 1;

    protected override string DefaultShader => "Particle";
    internal override RenderQueue QueueIn(ShaderTable shaders) => RenderQueue.Transparent;

    /// <summary>The renderer of this system (the system draws itself).</summary>
    public Renderer renderer => this;

    public int particleCount => _count;
    /// <summary>True from <see cref="Play"/> until it is stopped, or a non-looping run has ended and its particles died.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    public float time => _cycleTime;

    protected internal override void Awake()
    {
        // a reused pooled copy keeps the buffer it had
        if (_particles.Length < InitialCapacity()) _particles = new Particle[InitialCapacity()];
        _count = 0;
        _rng = randomSeed != 0 ? (uint)randomSeed : (uint)GetInstanceID() * 2654435761u | 1u;
        if (playOnAwake) Play();
    }

    internal override void Preallocate() => EnsureBuffer();

    internal override void ResetForReuse()
    {
        _count = 0;
        _playing = _emitting = false;
        _cycleTime = _delayLeft = _rateCarry = 0f;
        _nextBurst = 0;
    }

    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _delayLeft = Math.Max(0f, startDelay);
        _rateCarry = 0f;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (int i = 0; i < count && _count < Capacity; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        _particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>Colour of a particle at its age now.</summary>
    public Color ColorOf(in Particle p) => colorOverLifetime ? Color.Lerp(startColor, endColor, p.normalizedAge) : startColor;

    /// <summary>Diameter of a particle at its age now.</summary>
    public float SizeOf(in Particle p) => sizeOverLifetime ? p.size * Mathf.Lerp(1f, endSize, p.normalizedAge) : p.size;

    protected internal override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt > 0f) Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        EnsureBuffer();
        Age(dt);
        if (_emitting) Emission(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private int Capacity => Math.Max(1, maxParticles);

    private void EnsureBuffer()
    {
        if (_particles.Length == 0) _particles = new Particle[InitialCapacity()];
    }

    // Most effects live with a few dozen particles at most: the buffer starts at what the rate and the bursts
    // can keep alive and grows only if the settings change, so instantiating an effect stays cheap.
    private int InitialCapacity()
    {
        float life = Math.Max(startLifetime, 1e-3f);
        float cycle = Math.Max(duration, 1e-3f);
        double alive = rateOverTime * (double)life;
        int burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.count);
        alive += burst * Math.Ceiling(life / cycle + 1);
        return (int)Math.Clamp(Math.Ceiling(alive) + 1, 1, Capacity);
    }

    private void Age(float dt)
    {
        var g = new Vector3(0f, -9.81f, 0f) * gravityModifier;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = _particles[--_count]; // swap the last one in; order does not matter
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void Emission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
            EmitBursts(0f); // bursts at the very start of the first cycle
        }
        float cycle = Math.Max(duration, 1e-3f);
        while (dt > 0f && _emitting)
        {
            float step = Math.Min(dt, cycle - _cycleTime);
            float from = _cycleTime;
            _cycleTime += step;
            dt -= step;
            EmitBursts(_cycleTime);
            _rateCarry += rateOverTime * step;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            for (int i = 0; i < n && _count < Capacity; i++) Spawn();
            if (_cycleTime >= cycle - 1e-6f)
            {
                if (!looping) { _emitting = false; break; }
                _cycleTime = 0f;
                _nextBurst = 0;
                EmitBursts(0f);
            }
            if (step <= 0f && from == _cycleTime) break;
        }
    }

    private void EmitBursts(float upTo)
    {
        while (_nextBurst < bursts.Length && bursts[_nextBurst].time <= upTo + 1e-6f)
        {
            int c = bursts[_nextBurst].count;
            for (int i = 0; i < c && _count < Capacity; i++) Spawn();
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        var t = transform;
        Vector3 localPos, localDir;
        switch (shape)
        {
            case ParticleShape.Cone:
            {
                float a = RandomRange(0f, MathF.Tau);
                float r = MathF.Sqrt(Random01()) * radius;
                localPos = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float maxCos = MathF.Cos(Math.Clamp(angle, 0f, 90f) * Mathf.Deg2Rad);
                float cos = RandomRange(maxCos, 1f);
                float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
                float b = RandomRange(0f, MathF.Tau);
                localDir = new Vector3(MathF.Cos(b) * sin, cos, MathF.Sin(b) * sin);
                break;
            }
            default:
            {
                localDir = RandomUnit();
                if (shape == ParticleShape.Hemisphere && localDir.Y < 0f) localDir.Y = -localDir.Y;
                localPos = localDir * (MathF.Cbrt(Random01()) * radius);
                break;
            }
        }
        var speed = startSpeed * (1f - Mathf.Clamp01(startSpeedRandomness) * Random01());
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Capacity, Math.Max(4, _particles.Length * 2)));
        ref var p = ref _particles[_count++];
        p.position = t.TransformPoint(localPos);
        p.velocity = t.TransformDirection(localDir) * speed;
        p.age = 0f;
        p.lifetime = Math.Max(startLifetime, 1e-3f);
        p.size = startSize * (1f - Mathf.Clamp01(startSizeRandomness) * Random01());
    }

    // xorshift32: cheap, allocation-free and reproducible with a seed
    private float Random01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float RandomRange(float a, float b) => a + (b - a) * Random01();

    private Vector3 RandomUnit()
    {
        float z = RandomRange(-1f, 1f);
        float a = RandomRange(0f, MathF.Tau);
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}
