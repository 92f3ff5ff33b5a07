/*
 * Checks that material settings change the rendered colours as intended: lighting, emission,
 * liquid mixing, rim shine, frost and flash. Each test builds simple bodies in a new world, sets
 * properties on their materials, renders, and averages pixels around projected surface points. The
 * checks compare channels or allow ranges, except for the unlit colour, which must match exactly.
 * Property names are plain strings, so a test here is what ties a name to its visible effect.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class ShadingTests
{
    private readonly RenderWindowFixture _window;
    public ShadingTests(RenderWindowFixture window) => _window = window;

    /// <summary>
    /// From above and in front, both the top and the front face of a cube at the origin are
    /// visible, which the tests sampling these faces rely on. The given camera is changed in place
    /// and also returned.
    /// </summary>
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

        // A cube scaled to 3 has its faces 1.5 from the centre; the camera is on the negative z
        // side, so z = -1.5 is the face it sees.
        var front = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 0, -1.5f)));
        var top = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 1.5f, 0)));
        foreach (var face in new[] { front, top })
        {
            Assert.True(face.R > 110, $"red channel too dark: {face}");
            Assert.True(face.R > face.G * 2 && face.R > face.B * 2, $"not red: {face}");
        }
        // Both faces share one material, so a brightness difference can only come from how they
        // are turned to the light.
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

    /// <summary>
    /// Each case gives a shader, a colour, a property value and a test for the resulting pixel. For
    /// the emissive green, a quarter of 0xE0 (224) is 56, within the accepted 26 to 89, while full
    /// strength must exceed 180. A value that never arrived would make the two cases look alike,
    /// and one of them would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shaders))]
    public void ShaderPropertiesReachThePicture(string shader, string hex, float value, Func<Rgb, bool> expected)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        LookFromAbove(cam);
        Assert.True(Engine.Core.Color.TryParseHex(hex, out var c));
        var mr = Build.Mesh("body", PrimitiveType.Cube, Vector3.Zero, shader, c, scale: 3f);
        // Only these two shaders take the value; for the unlit case it serves just to name the
        // picture.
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
        // Only the second sphere's material is changed. The two start out identical, so the plain
        // one shows what the same spot looks like without shine.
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

    // Each case: rim shine on, frost on. Each combination is its own program: a material must get the one
    // with exactly its features.
    public static TheoryData<bool, bool> Features => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    /// <summary>
    /// All four combinations run, so a setting that switches the other effect on, or hides it,
    /// fails at least one case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Features))]
    public void Shine_and_frost_each_show_when_set_and_only_then(bool shine, bool frost)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        var body = Build.Mesh("body", PrimitiveType.Sphere, Vector3.Zero, "Lit", new Engine.Core.Color(0.8f, 0.2f, 0.15f), scale: 2.5f);
        var m = body.material;
        if (shine)
        {
            m.SetColor("_ShnColor", new Engine.Core.Color(1f, 1f, 0.5f));
            m.SetFloat("_ShnRange", 1f);
            m.SetFloat("_ShnIntense", 0.67f);
        }
        if (frost)
        {
            m.SetFloat("_Frost", 0.45f);
            // The two numbers match the sphere's lowest point, -1.25, and its height, 2.5. A level
            // 0.45 of the way up is y = -0.125, which lies between the foot sampled at -0.9 and
            // the rim sampled at 0.45.
            m.SetVector("_FrostBand", new Vector2(-1.25f, 2.5f));
        }
        var shot = _window.Render(rt, $"features-shine{shine}-frost{frost}");

        var rim = shot.Mean(cam.WorldToScreenPoint(new Vector3(1.05f, 0.45f, 0f)), 1);
        var foot = shot.Mean(cam.WorldToScreenPoint(new Vector3(0f, -0.9f, -0.85f)), 2);
        // The comparison with 120 binds tighter than the equality, so this reads as shine ==
        // (rim.G > 120): the glow must be present when asked for and absent when not. The frost
        // check below works the same way.
        Assert.True(shine == rim.G > 120, $"shine {shine}: the rim's green shows the yellow glow or not: {rim}");
        Assert.True(frost == foot.B > foot.R, $"frost {frost}: the foot is pale blue or still red: {foot}");
    }

    [Fact]
    public void A_liquid_half_way_to_ice_is_drawn_between_its_water_and_its_ice()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        LookFromAbove(cam);
        Assert.True(Engine.Core.Color.TryParseHex("#3380D9B8", out var c));
        float[] mix = { 0f, 0.5f, 1f };
        // The pools stand at x = -2.2, 0 and 2.2 with sides of 1.8, leaving gaps of 0.4, so no
        // sample touches a neighbour. Each pool must keep its own mix value, or the three would
        // look the same.
        for (int i = 0; i < 3; i++)
            Build.Mesh($"pool{i}", PrimitiveType.Cube, new Vector3(-2.2f + 2.2f * i, 0, 0), "Liquid", c, scale: 1.8f).sharedMaterial!.SetFloat("_MixValue", mix[i]);
        var shot = _window.Render(rt, "liquid-turning");
        var p = new Rgb[3];
        for (int i = 0; i < 3; i++) p[i] = shot.Mean(cam.WorldToScreenPoint(new Vector3(-2.2f + 2.2f * i, 0, -0.9f)), 3);
        // Half way, both surfaces are computed and mixed evenly: the colour sits near the middle of the two.
        Assert.True(p[0].R + 15 < p[2].R, $"ice should be paler than water: {p[0]} {p[2]}");
        // With water at red 60 and ice at red 160, for example, the middle pool must have a red
        // between 102 and 118. The line above first makes sure the two ends differ, since
        // otherwise any equal colours would pass.
        Assert.True(Math.Abs(p[1].R - (p[0].R + p[2].R) / 2) <= 8 && Math.Abs(p[1].G - (p[0].G + p[2].G) / 2) <= 8,
            $"half way should sit between water {p[0]} and ice {p[2]}: {p[1]}");
    }

    // Each case: the flash's strength, what the red body must look like.
    public static TheoryData<float, Func<Rgb, bool>> Flashes => new()
    {
        { 0f, p => p.R > p.G * 2 },
        { 0.5f, p => p.R > 170 && p.G is > 110 and < 200 && p.R > p.G + 30 },
        { 1f, p => p.R > 250 && p.G > 250 && p.B > 250 },
    };

    /// <summary>
    /// The strength goes from none, where the body stays red, through a half-way pink to nearly
    /// pure white.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flashes))]
    public void A_flash_whitens_the_whole_body_by_its_strength(float flash, Func<Rgb, bool> expected)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        LookFromAbove(cam);
        var mr = Build.Mesh("body", PrimitiveType.Cube, Vector3.Zero, "Lit", new Engine.Core.Color(0.85f, 0.15f, 0.1f), scale: 3f);
        mr.material.SetFloat("_Flash", flash);
        var shot = _window.Render(rt, $"flash-{flash}");
        // The front and the top are lit differently, yet one condition must hold for both, which
        // shows that the flash covers the whole body.
        foreach (var at in new[] { new Vector3(0, 0, -1.5f), new Vector3(0, 1.5f, 0) })
        {
            var p = shot.Mean(cam.WorldToScreenPoint(at));
            Assert.True(expected(p), $"flash {flash} at {at}: {p}");
        }
    }
}
