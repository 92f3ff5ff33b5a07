/*
 * Builds ready-made coloured shapes for test scenes and tells whether a sampled pixel still shows
 * the background.
 */
using System.Numerics;

namespace Frostbeam.Render.Tests.Support;

/// <summary>Small scene builders for the fixtures.</summary>
public static class Build
{
    public static MeshRenderer Mesh(string name, PrimitiveType shape, Vector3 position, string shader, Engine.Core.Color color, float scale = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = shape;
        // A new material for each shape, so that changing one shape's colour leaves the others
        // alone.
        mr.sharedMaterial = new Material(shader) { color = color };
        return mr;
    }

    /// <summary>
    /// The tolerance limits the sum of the three channel differences, and a sum equal to it still
    /// counts as background.
    /// </summary>
    public static bool IsBackground(Rgb p, Rgb bg, int tolerance = 40) =>
        Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) <= tolerance;
}
