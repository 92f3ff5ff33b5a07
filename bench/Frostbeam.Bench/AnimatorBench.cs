/*
 * Times the animation pass for a crowd whose characters share one controller, written as JSON text
 * by BuildController and AppendClip. Setup must run before AnimateFrame: it creates the host,
 * builds each character's object tree and fills the animator list whose Run flag the benchmark
 * flips. The Parts paths tie the two halves together, since they shape the object trees in Setup
 * and also name the curve targets in the clips.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Frostbeam.Bench;

/// <summary>One frame of animation for a crowd: 50 characters of 15 parts, a base and an override layer.</summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private const int Characters = 50;
    /// <summary>
    /// Order matters: a parent path must stand before its children, because Setup looks the parent
    /// up with Find while it is still building the tree.
    /// </summary>
    private static readonly string[] Parts =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForeL", "Hips/Spine/Chest/ArmL/ForeL/HandL",
        "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForeR", "Hips/Spine/Chest/ArmR/ForeR/HandR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    };

    private sealed class StepCounter : Behaviour
    {
        public int steps;
        /// <summary>
        /// The name must match the "function" of the event that AppendClip writes into each clip.
        /// </summary>
        public void OnStep() => steps++;
    }

    private HeadlessHost _host = null!;
    private readonly List<Animator> _animators = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ctl = AnimatorController.FromJson(BuildController(), "bench.controller.json");
        for (int i = 0; i < Characters; i++)
        {
            var root = new GameObject("Character" + i);
            foreach (var path in Parts)
            {
                int slash = path.LastIndexOf('/');
                // "Hips/Spine" splits at index 4 into parent "Hips" and name "Spine"; "Hips" has
                // no slash, so it hangs directly on the root.
                var parent = slash < 0 ? root.transform : root.transform.Find(path[..slash])!;
                var part = new GameObject(path[(slash + 1)..]);
                part.transform.SetParent(parent, false);
            }
            root.AddComponent<StepCounter>();
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = ctl;
            // Index 1 is the second layer in the JSON, "Upper". It has no transition out of Aim,
            // so one trigger is enough for the whole benchmark.
            a.SetLayerWeight(1, 0.6f);
            a.SetTrigger("Aim");
            a.speed = 0.9f + 0.004f * i; // characters out of step, like a real crowd
            _animators.Add(a);
        }
        // Start-up work and the aim trigger are dealt with here, outside the measured calls.
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The animation pass of one frame (all 50 characters), with a run/idle cross-fade now and then.</summary>
    [Benchmark]
    public void AnimateFrame()
    {
        if (++_frame % 90 == 0)
        {
            // Frame 90 gives 1 and sets Run to false, frame 180 gives 2 and sets it to true, frame
            // 270 sets it back.
            bool run = (_frame / 90) % 2 == 0;
            foreach (var a in _animators) a.SetBool("Run", run);
        }
        // Calls the animation step directly instead of running a host frame, so the rest of the
        // loop stays out of the figure.
        _host.Runtime.Animation.Advance();
    }

    private static string BuildController()
    {
        var sb = new StringBuilder();
        sb.Append("{\"format\":1,\"parameters\":[{\"name\":\"Run\",\"type\":\"bool\"},{\"name\":\"Aim\",\"type\":\"trigger\"}],\"clips\":[");
        AppendClip(sb, "Idle", 1.2f, Parts, 12f);
        sb.Append(',');
        AppendClip(sb, "Run", 0.7f, Parts, 35f);
        sb.Append(',');
        // Keeps four of the 15 paths: the chest, the right arm and the two parts below it.
        AppendClip(sb, "AimArm", 1f, Parts.Where(p => p.Contains("ArmR") || p.Contains("ForeR") || p.Contains("HandR") || p.EndsWith("Chest")).ToArray(), 20f);
        sb.Append("],\"layers\":[");
        sb.Append("{\"name\":\"Base\",\"states\":[{\"name\":\"Idle\",\"clip\":\"Idle\",\"loop\":true},{\"name\":\"Run\",\"clip\":\"Run\",\"loop\":true}],");
        sb.Append("\"transitions\":[{\"from\":\"Idle\",\"to\":\"Run\",\"conditions\":[{\"parameter\":\"Run\",\"is\":true}],\"duration\":0.2},");
        sb.Append("{\"from\":\"Run\",\"to\":\"Idle\",\"conditions\":[{\"parameter\":\"Run\",\"is\":false}],\"duration\":0.2}]},");
        sb.Append("{\"name\":\"Upper\",\"weight\":0.6,\"states\":[{\"name\":\"Empty\"},{\"name\":\"Aim\",\"clip\":\"AimArm\",\"loop\":true}],");
        sb.Append("\"transitions\":[{\"from\":\"Empty\",\"to\":\"Aim\",\"conditions\":[{\"parameter\":\"Aim\"}]}]}]}");
        return sb.ToString();
    }

    private static void AppendClip(StringBuilder sb, string name, float length, string[] parts, float amplitude)
    {
        sb.Append("{\"name\":\"").Append(name).Append("\",\"length\":").Append(length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(",\"curves\":[");
        for (int p = 0; p < parts.Length; p++)
        {
            if (p > 0) sb.Append(',');
            sb.Append("{\"path\":\"").Append(parts[p]).Append("\",\"property\":\"rotation\",\"keys\":[");
            for (int k = 0; k <= 4; k++)
            {
                if (k > 0) sb.Append(',');
                // Five keys spread evenly from 0 to the clip's length; for Idle (1.2) they fall at
                // 0, 0.3, 0.6, 0.9 and 1.2.
                float t = length * k / 4f;
                // One full sine turn per clip, so the last key matches the first but for rounding
                // and the loop closes. Adding p shifts each part's phase by one radian; part 0 of
                // Idle goes 0, 12, 0, -12, 0.
                float angle = amplitude * MathF.Sin(k * MathF.PI / 2f + p);
                // Invariant formatting is required: a culture with a decimal comma would break the
                // JSON arrays.
                sb.Append(System.FormattableString.Invariant($"{{\"time\":{t},\"value\":[{angle},{angle * 0.5f},0]}}"));
            }
            sb.Append(']').Append('}');
            if (p == 0) sb.Append(",{\"path\":\"Hips\",\"property\":\"position\",\"keys\":[{\"time\":0,\"value\":[0,1,0]},{\"time\":").Append(System.FormattableString.Invariant($"{length / 2f}")).Append(",\"value\":[0,1.05,0]}]}");
        }
        sb.Append("],\"events\":[{\"time\":0,\"function\":\"OnStep\"}]}");
    }
}
