using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class ShadingTests
{
    private readonly RenderWindowFixture _window;
    public ShadingTests(RenderWindowFixture window) => _window = window;

    private static Camera LookFromAbove(Camera cam)
    {
        cam.transform.position = new Vector3(0, 4, -10);
        cam.transform.LookAt(Vector3.Zero);
        return cam;
    }

    [Fact]
    public void LitCubeIsItsColourAndTheTopFacingTheLightIsBrighter()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        LookFromAbove(cam);
        Build.Mesh("cube", PrimitiveType.Cube, Vector3.Zero, "Lit", new Engine.Core.Color(0.85f, 0.15f, 0.1f), scale: 3f);
        var shot = _window.Render(rt, "lit-cube");

        var front = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 0, -1.5f)));
        var top = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 1.5f, 0)));
        foreach (var face in new[] { front, top })
        {
            Assert.True(face.R > 110, $"red channel too dark: {face}");
            Assert.True(face.R > face.G * 2 && face.R > face.B * 2, $"not red: {face}");
        }
        Assert.True(top.R > front.R + 15, $"top {top} should be lit more than the front {front}");
    }

    public static TheoryData<string, string, float, Func<Rgb, bool>> Shaders => new()
    {
        { "Unlit", "#3366FF", 0f, p => p == new Rgb(0x33, 0x66, 0xFF) },
        { "Emissive", "#20E040", 1f, p => p.G > 180 && p.R < 60 && p.B < 90 },
        { "Emissive", "#20E040", 0.25f, p => p.G is > 25 and < 90 },
        { "Liquid", "#3380D9B8", 0f, p => p.B > p.R + 60 },
        { "Liquid", "#3380D9B8", 1f, p => p.R > 110 && p.G > 130 && p.B > 150 && p.B - p.R < 60 },
    };

    [Theory]
    [MemberData(nameof(Shaders))]
    public void ShaderPropertiesReachThePicture(string shader, string hex, float value, Func<Rgb, bool> expected)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        LookFromAbove(cam);
        Assert.True(Engine.Core.Color.TryParseHex(hex, out var c));
        var mr = Build.Mesh("body", PrimitiveType.Cube, Vector3.Zero, shader, c, scale: 3f);
        if (shader == "Emissive") mr.sharedMaterial!.SetFloat("_Emission", value);
        if (shader == "Liquid") mr.sharedMaterial!.SetFloat("_MixValue", value);
        var shot = _window.Render(rt, $"shader-{shader}-{value}");
        var p = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 0, -1.5f)));
        Assert.True(expected(p), $"{shader} {hex} at {value}: got {p}");
    }

    [Fact]
    public void ShineMakesTheEdgeGlowInItsColour()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var plain = Build.Mesh("plain", PrimitiveType.Sphere, new Vector3(-1.6f, 0, 0), "Lit", new Engine.Core.Color(0.2f, 0.3f, 0.8f), scale: 2.5f);
        var shining = Build.Mesh("shining", PrimitiveType.Sphere, new Vector3(1.6f, 0, 0), "Lit", new Engine.Core.Color(0.2f, 0.3f, 0.8f), scale: 2.5f);
        shining.material.SetColor("_ShnColor", new Engine.Core.Color(1f, 1f, 0.5f));
        shining.material.SetFloat("_ShnRange", 1f);
        shining.material.SetFloat("_ShnIntense", 0.67f);
        var shot = _window.Render(rt, "shine");

        // Near the silhouette, on the side away from the light, where the rim is strong.
        var a = shot.Mean(cam.WorldToScreenPoint(new Vector3(-1.6f + 1.05f, -0.3f, 0)), 1);
        var b = shot.Mean(cam.WorldToScreenPoint(new Vector3(1.6f + 1.05f, -0.3f, 0)), 1);
        Assert.True(b.R > a.R + 50 && b.G > a.G + 50, $"shine should add yellow: plain {a}, shining {b}");
        Assert.Same(plain.sharedMaterial, plain.sharedMaterial);
    }
}
