using System.Text.Json.Nodes;
using Frostbeam.Authoring.Generating;
using Xunit;

namespace Frostbeam.Authoring.Tests.Generating;

/// <summary>The generator's picture of the camera, held to the shipped templates and to its own promises.</summary>
[Trait("Category", "unit")]
public class CameraFramingTests
{
    private static JsonObject Template(string path) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(CheckAssets.RepoAssets, "Resources", path + ".prefab.json")))!["root"]!.AsObject();

    private static JsonObject Component(JsonObject root, string type) =>
        root["components"]!.AsArray().First(c => (string?)c!["type"] == type)!.AsObject();

    [Fact]
    public void The_rules_match_the_main_camera_the_action_point_and_the_hero_as_shipped()
    {
        var camera = Template("Level/MainCamera");
        Assert.Equal(PlayRules.CameraHeight, camera["position"]![1]!.GetValue<double>());
        Assert.Equal(-PlayRules.CameraDepth, camera["position"]![2]!.GetValue<double>());
        Assert.Equal(PlayRules.FieldOfView, Component(camera, "Camera")["fieldOfView"]!.GetValue<double>());
        Assert.Equal(PlayRules.NarrowestAspect, Component(camera, "Camera")["narrowestAspect"]!.GetValue<double>());
        Assert.Equal(PlayRules.CenterXOffset, Component(camera, "CameraFallow")["centerXoffset"]!.GetValue<double>());
        Assert.Equal(PlayRules.LeftXOffset, Component(camera, "CameraFallow")["leftXoffset"]!.GetValue<double>());

        double volume = Component(Template("Level/ActionPoint"), "BoxCollider")["size"]![0]!.GetValue<double>();
        double body = Component(Template("Hero/Man"), "CapsuleCollider")["radius"]!.GetValue<double>();
        Assert.Equal(PlayRules.StopBehindPoint, volume / 2 + body, 3);
    }

    public static readonly TheoryData<double, double, bool> Targets = new()
    {
        // a 1 × 1 target's left edge and foot, relative to the point; framed?
        { 3, 0, true },
        { 7, 2, true },
        { 8, 6, true },
        { 12, 0, false },     // past the view's right edge when the hero arrives
        { -3, 0, false },     // behind the hero: the camera never shifts back past him
        { 4, 14, false },     // above the top bar
        { 4, -8, false },     // below the bottom edge
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_target_is_framed_only_where_every_window_shows_it(double x, double y, bool framed)
    {
        var target = new Box(x, y, x + 1, y + 1);
        var cam = CameraFraming.Fit(new[] { target }, Array.Empty<double>());
        Assert.Equal(framed, cam is not null);
        if (cam is not { } c) return;
        Assert.True(c.XOffset >= 0, $"the camera shifts back {c.XOffset}");
        Assert.True(CameraFraming.Holds(c, new[] { target }, Array.Empty<double>(), standing: true));
    }

    [Fact]
    public void Settings_that_leave_a_target_out_do_not_hold()
    {
        var target = new Box(8, 0, 9, 2);
        Assert.True(CameraFraming.Holds(new PointCamera(2, 6, 0), new[] { target }, Array.Empty<double>(), standing: true));
        // The same target with the camera left where it stands: past the right edge once settled.
        Assert.False(CameraFraming.Holds(new PointCamera(0, 0, 0), new[] { target }, Array.Empty<double>(), standing: true));
        // At a running point only the arrival counts, and the trailing camera still shows it then.
        Assert.True(CameraFraming.Holds(new PointCamera(0, 0, 0), new[] { target }, Array.Empty<double>(), standing: false));
    }

    [Theory]
    [InlineData(new double[0], 4.5)]
    [InlineData(new[] { 3.0 }, 6.0)]      // half way up to the enemy
    [InlineData(new[] { 10.0 }, 6.5)]     // at most 2 above the lowest
    [InlineData(new[] { -3.2 }, 2.9)]     // an enemy below pulls the camera down
    public void The_camera_height_follows_the_framed_heights_as_the_follow_camera_does(double[] heights, double expected)
    {
        Assert.Equal(expected, CameraFraming.BaseHeight(heights), 6);
    }
}
