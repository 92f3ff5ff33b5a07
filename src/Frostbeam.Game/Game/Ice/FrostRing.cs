using System.Numerics;
using Frostbeam.Engine;

namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// A ring of segments over a freezing object that fills clockwise from the top with the progress and empties
/// again as it thaws. It stands on its own (not under the object, whose scale and spin would bend it) and follows
/// the point it is given; the object's <see cref="Icable.progressObj"/> shows it only while freezing or thawing.
/// </summary>
public class FrostRing : Behaviour
{
    public const int SEGMENTS = 12;
    public const float RADIUS = 0.5f;
    /// <summary>How far above the object's top the ring's middle sits.</summary>
    public const float LIFT = 0.6f;

    [NonSerialized] public MeshRenderer[] segments = Array.Empty<MeshRenderer>();
    [NonSerialized] public int filled;

    private Material? _on, _off;

    /// <summary>A hidden ring at <paramref name="centre"/>.</summary>
    public static FrostRing Create(Vector3 centre)
    {
        var go = new GameObject("FrostRing");
        go.transform.position = centre;
        var ring = go.AddComponent<FrostRing>();
        ring.build();
        go.SetActive(false);
        return ring;
    }

    private void build()
    {
        _on = new Material("Emissive") { color = Color.TryParseHex("#6FE0FF", out var on) ? on : Color.white };
        _on.SetFloat("_Emission", 1.6f);
        _off = new Material("Transparent") { color = Color.TryParseHex("#1B334A8C", out var off) ? off : Color.white };
        segments = new MeshRenderer[SEGMENTS];
        float chord = 2f * RADIUS * MathF.Sin(MathF.PI / SEGMENTS);
        for (int i = 0; i < SEGMENTS; i++)
        {
            // Clockwise from twelve o'clock, as the camera sees the plane of play.
            float a = MathF.PI / 2f - (i + 0.5f) * 2f * MathF.PI / SEGMENTS;
            var go = new GameObject("Segment" + i);
            go.transform.SetParent(transform, false);
            go.transform.localPosition = new Vector3(MathF.Cos(a) * RADIUS, MathF.Sin(a) * RADIUS, 0f);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2f);
            go.transform.localScale = new Vector3(chord * 0.78f, 0.13f, 0.02f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveType.Cube;
            r.sharedMaterial = _off;
            segments[i] = r;
        }
    }

    /// <summary>Lights the first segments for a progress of 0..1 (a segment lights once its share is reached).</summary>
    public void show(float percent)
    {
        int n = Math.Clamp((int)MathF.Floor(percent * SEGMENTS + 1e-4f), 0, SEGMENTS);
        if (n == filled) return;
        filled = n;
        for (int i = 0; i < segments.Length; i++)
            if (segments[i]) segments[i].sharedMaterial = i < n ? _on : _off;
    }

    public void moveTo(Vector3 centre) => transform.position = centre;
}
