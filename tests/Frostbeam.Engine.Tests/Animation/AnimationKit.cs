/*
 * Shared helpers for the animation tests: they load controller fixtures from the test output
 * folder, build object trees from slash-separated paths, attach an animator, and turn rotations
 * into degrees that can be compared. LogCapture stands beside them as a log sink that is
 * registered from construction until disposal, so it belongs in a using statement opened before
 * the code whose messages are wanted.
 */
using System.Numerics;

namespace Frostbeam.Engine.Tests.Animation;

/// <summary>Fixture controllers and small rigs built from part paths.</summary>
internal static class AnimationKit
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Animation", "assets");

    public static string FixturePath(string file) => Path.Combine(Assets, "Resources", "Anim", file);

    public static AnimatorController Load(string file) =>
        AnimatorController.FromJson(File.ReadAllText(FixturePath(file)), file);

    /// <summary>A root object with the given descendants ("Body/ArmR" makes Body and Body/ArmR).</summary>
    public static GameObject Rig(string name, params string[] paths)
    {
        var root = new GameObject(name);
        foreach (var path in paths)
        {
            var parent = root.transform;
            foreach (var part in path.Split('/'))
            {
                var next = parent.Find(part);
                // A part that already exists is reused, so "Body/ArmR" and "Body/Legs" share one
                // Body.
                if (next is null)
                {
                    var go = new GameObject(part);
                    go.transform.SetParent(parent, false);
                    next = go.transform;
                }
                parent = next;
            }
        }
        return root;
    }

    public static Animator Animate(GameObject root, AnimatorController controller)
    {
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    /// <summary>Angle in degrees of a rotation about z (0 for identity), assuming it turns about z only.</summary>
    public static float ZDegrees(Quaternion q)
    {
        // Readings above 180 become negative, so 350 is reported as -10.
        float z = Rot.ToEuler(q).Z;
        return z > 180f ? z - 360f : z;
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. The cap at 1 keeps rounding
        // from handing Acos a value for which it returns NaN.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }
}

/// <summary>Collects log lines for assertions.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<(LogLevel level, string message)> Lines = new();
    public LogCapture() => Debug.AddSink(this);
    /// <summary>
    /// The lock keeps messages written from several threads from corrupting the list.
    /// </summary>
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public void Dispose() => Debug.RemoveSink(this);
}
