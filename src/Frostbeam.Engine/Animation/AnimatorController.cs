using System.Numerics;

namespace Frostbeam.Engine.Animation;

public enum AnimatorControllerParameterType { Float = 1, Bool = 4, Trigger = 9 }

/// <summary>A parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public bool defaultBool;
}

/// <summary>A call made when a clip's playback passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    /// <summary>Which argument the file gave; picks the overload when a receiver has several.</summary>
    internal EventArgKind argKind;
}

internal enum EventArgKind : byte { None, String, Float, Int }

/// <summary>A clip's name and length as game code reads them, plus its keyframes and events.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length;
    /// <summary>Events sorted by time.</summary>
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();
    internal ClipCurve[] curves = Array.Empty<ClipCurve>();
}

internal enum ChannelKind : byte { Position, Rotation, Scale }

/// <summary>One animated property of one part, shared by every clip of a controller that animates it.</summary>
internal readonly record struct ChannelKey(string path, ChannelKind kind);

/// <summary>Keys of one channel; rotations are stored as quaternions (x, y, z, w), vectors in x, y, z.</summary>
internal sealed class ClipCurve
{
    public int channel;
    public ChannelKind kind;
    public float[] times = Array.Empty<float>();
    public Vector4[] values = Array.Empty<Vector4>();

    /// <summary>Linear between keys (spherical for rotations), held before the first and after the last key.</summary>
    public Vector4 Sample(float t)
    {
        var ts = times;
        int n = ts.Length;
        if (n == 1 || t <= ts[0]) return values[0];
        if (t >= ts[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        float span = ts[hi] - ts[lo];
        float f = span > 0f ? (t - ts[lo]) / span : 1f;
        return Pose.Blend(kind, values[lo], values[hi], f);
    }
}

internal static class Pose
{
    public static Vector4 Blend(ChannelKind kind, Vector4 a, Vector4 b, float t)
    {
        if (kind != ChannelKind.Rotation) return Vector4.Lerp(a, b, t);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    public static Vector4 Of(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

internal enum ConditionMode : byte { If, IfNot, Greater, Less }

internal struct TransitionCondition
{
    public int parameter;
    public ConditionMode mode;
    public float threshold;
}

internal sealed class TransitionDef
{
    /// <summary>Source state, or -1 for a transition from any state.</summary>
    public int from;
    public int to;
    public TransitionCondition[] conditions = Array.Empty<TransitionCondition>();
    public bool hasExitTime;
    /// <summary>Normalized time of the source state (1 = one pass of its clip).</summary>
    public float exitTime;
    /// <summary>Cross-fade length in seconds of animator time.</summary>
    public float duration;
    public bool canTransitionToSelf;
}

internal sealed class StateDef
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public bool loop;
    public TransitionDef[] transitions = Array.Empty<TransitionDef>();

    /// <summary>Length used for normalized time; a state without a clip counts as one second.</summary>
    public float CycleLength => clip is null ? 1f : clip.length;
}

internal sealed class LayerDef
{
    public string name = "";
    public float defaultWeight = 1f;
    public int defaultState;
    public StateDef[] states = Array.Empty<StateDef>();
    public TransitionDef[] anyStateTransitions = Array.Empty<TransitionDef>();
    public Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
}

/// <summary>
/// An animator controller resource: parameters, layers of states joined by transitions, and the clips
/// they play. Immutable once loaded and shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public AnimationClip[] animationClips = Array.Empty<AnimationClip>();
    public AnimatorControllerParameter[] parameters = Array.Empty<AnimatorControllerParameter>();

    internal LayerDef[] layers = Array.Empty<LayerDef>();
    internal ChannelKey[] channels = Array.Empty<ChannelKey>();
    internal Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public int layerCount => layers.Length;

    public string GetLayerName(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].name : "";

    /// <summary>Length of the first clip called <paramref name="clipName"/>; 0 when there is none.</summary>
    public float GetClipLength(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return 0f;
        foreach (var c in animationClips)
            if (c.name == clipName) return c.length;
        return 0f;
    }

    /// <summary>Parses a controller file; throws <see cref="FormatException"/> naming <paramref name="sourceName"/> on bad data.</summary>
    public static AnimatorController FromJson(string json, string sourceName) => AnimatorControllerJson.Parse(json, sourceName);
}
