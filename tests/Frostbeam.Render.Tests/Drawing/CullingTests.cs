using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>Meshes out of the view are left out of the frame; any that reaches into it is drawn.</summary>
[Collection("engine")]
public sealed class CullingTests
{
    private readonly RenderWindowFixture _window;
    public CullingTests(RenderWindowFixture window) => _window = window;

    private static bool Green(Rgb p) => p.G > 200 && p.R < 60 && p.B < 60;

    // Each case: where the cube sits, its scale, and the screen band (x0, y0, x1, y1; y from the bottom) that
    // must show it. The camera is at (0, 0, −10) looking along +z with a 60° view: at z = 0 the view reaches
    // ±3.25 across and ±5.77 up and down.
    public static TheoryData<string, Vector3, Vector3, int[]> AtTheEdge => new()
    {
        { "a sliver past the right edge", new(3.62f, 0f, 0f), Vector3.One, new[] { 528, 440, 540, 520 } },
        { "a sliver past the left edge", new(-3.62f, 0f, 0f), Vector3.One, new[] { 0, 440, 12, 520 } },
        { "a sliver past the top", new(0f, 6.15f, 0f), Vector3.One, new[] { 230, 948, 310, 960 } },
        { "a sliver past the bottom", new(0f, -6.15f, 0f), Vector3.One, new[] { 230, 0, 310, 12 } },
        { "a long floor whose middle is behind the camera", new(0f, -3f, -15f), new(3f, 0.5f, 40f), new[] { 200, 0, 340, 40 } },
    };

    [Theory]
    [MemberData(nameof(AtTheEdge))]
    public void A_mesh_reaching_into_the_view_is_drawn(string why, Vector3 at, Vector3 scale, int[] band)
    {
        var (rt, _) = RenderWindowFixture.NewWorld();
        var cube = Build.Mesh("edge", PrimitiveType.Cube, at, "Unlit", new Engine.Core.Color(0.1f, 0.95f, 0.1f));
        cube.transform.localScale = scale;
        var shot = _window.Render(rt, "cull-" + why.Replace(' ', '-'));
        Assert.Equal(1, _window.Host.LastDrawCount);
        Assert.True(shot.Count(band[0], band[1], band[2], band[3], Green) > 20, $"{why}: the cube should show in the band");
    }

    [Fact]
    public void Meshes_wholly_outside_the_view_are_left_out()
    {
        var (rt, _) = RenderWindowFixture.NewWorld();
        Build.Mesh("seen", PrimitiveType.Cube, Vector3.Zero, "Unlit", new Engine.Core.Color(0.1f, 0.95f, 0.1f));
        foreach (var at in new Vector3[] { new(4.5f, 0f, 0f), new(-4.5f, 0f, 0f), new(0f, 7f, 0f), new(0f, -7f, 0f), new(0f, 0f, -12f) })
            Build.Mesh("unseen", PrimitiveType.Cube, at, "Unlit", new Engine.Core.Color(0.95f, 0.1f, 0.1f));
        _window.Render(rt, "cull-outside");
        Assert.Equal(1, _window.Host.LastDrawCount);
    }
}
