using System.Numerics;

namespace Frostbeam.Engine.Rendering;

/// <summary>
/// The look around the play: the sky's gradient, the ambient light from above and below, and optional
/// night extras (stars, aurora bands). Unset colours fall back to the main camera's background colour
/// and the backend's default ambient.
/// </summary>
public sealed class SkySettings
{
    public Color? skyTop;
    public Color? skyBottom;
    public Color? ambientSky;
    public Color? ambientGround;
    /// <summary>0 none .. 1 bright: soft green-violet bands drifting across the upper sky.</summary>
    public float aurora;
    /// <summary>0 none .. 1 many: small twinkling stars in the upper sky.</summary>
    public float stars;
    public Color auroraColor1 = new(0.35f, 1f, 0.7f, 1f);
    public Color auroraColor2 = new(0.55f, 0.45f, 1f, 1f);

    public void Reset()
    {
        skyTop = skyBottom = ambientSky = ambientGround = null;
        aurora = stars = 0f;
    }

    /// <summary>The world's settings (each world has its own).</summary>
    public static SkySettings current => RenderWorld.Of(EngineRuntime.Current).Sky;
}

/// <summary>
/// A brief decaying jolt of the drawn view. It is a pure function of real time since the last kick and is
/// added only when drawing, so the camera's own transform (and with it the framing) never moves.
/// </summary>
public sealed class CameraShake
{
    /// <summary>Seconds for the jolt to fall to about a third.</summary>
    public const float DecayTime = 0.12f;
    /// <summary>Past this many decay times the jolt counts as over.</summary>
    private const float Span = 4f;

    private float _amplitude;
    private float _kickedAt = float.NegativeInfinity;

    /// <summary>Starts a jolt of <paramref name="amplitude"/> metres; a stronger one already running wins.</summary>
    public void Kick(float amplitude, float realTime)
    {
        if (!(amplitude > 0f)) return;
        float left = AmplitudeAt(realTime);
        _amplitude = MathF.Max(left, amplitude);
        _kickedAt = realTime;
    }

    public float AmplitudeAt(float realTime)
    {
        float dt = realTime - _kickedAt;
        if (dt < 0f || dt > DecayTime * Span) return 0f;
        return _amplitude * MathF.Exp(-dt / DecayTime);
    }

    /// <summary>The offset to add to the camera's drawn position at <paramref name="realTime"/>.</summary>
    public Vector3 OffsetAt(float realTime, Vector3 right, Vector3 up)
    {
        float a = AmplitudeAt(realTime);
        if (a <= 0f) return Vector3.Zero;
        // Two incommensurate wobbles so the jolt never looks like a plain sway.
        float t = realTime - _kickedAt;
        float x = MathF.Sin(t * 71f) * 0.7f + MathF.Sin(t * 113f + 1.3f) * 0.3f;
        float y = MathF.Sin(t * 89f + 0.7f) * 0.7f + MathF.Sin(t * 131f + 2.1f) * 0.3f;
        return (right * x + up * y) * a;
    }

    public void Stop() => _kickedAt = float.NegativeInfinity;

    public static CameraShake current => RenderWorld.Of(EngineRuntime.Current).Shake;
}
