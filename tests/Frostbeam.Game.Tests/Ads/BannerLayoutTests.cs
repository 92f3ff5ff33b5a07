/*
 * Compares the positions of real controls with the banner strip at the bottom of the screen, in a
 * tall and a wide window. Open builds the world, sets the banner configuration, loads level1 and
 * returns the root of the level screen or of a dialog over it; Strip, Controls and Vertical then
 * measure that root. BannerUIHelper is what is exercised: its offsetMin is zero while nothing is
 * lifted, and updateStatus makes it follow a changed configuration.
 */
using System.Numerics;
using Frostbeam.Game.Tests.Shell;
using Xunit;

namespace Frostbeam.Game.Tests.Ads;

/// <summary>The banner never covers a control: the real level screen and dialog templates, banner on and off.</summary>
[Trait("Category", "unit")]
public sealed class BannerLayoutTests : IDisposable
{
    /// <summary>
    /// Created inside each test because the window size differs, so it is null until then and
    /// Dispose allows for that.
    /// </summary>
    private AdsWorld? _w;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// A show level of 0 lets the saved level 0 pass, leaving is_banner_open to decide.
    /// </summary>
    private static void Banner(bool on) =>
        RemoteConfig.Instance = new RemoteConfig { is_banner_open = on ? 1 : 0, banner_show_level = 0 };

    private static (float bottom, float top) Vertical(Component c)
    {
        var corners = new Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // GetWorldCorners goes clockwise from the bottom left, so index 0 gives the bottom edge
        // and 1 the top.
        return (corners[0].Y, corners[1].Y);
    }

    /// <summary>The panel's root: the level screen in level1, or a dialog opened over it.</summary>
    private GameObject Open(string panel, int width, int height, bool bannerOn)
    {
        _w = new AdsWorld(width: width, height: height);
        // Has to come before the scene loads, so the panel is laid out under the wanted banner
        // setting.
        Banner(bannerOn);
        PrefManager.setCurrentLevel(0);
        _w.Game.Host.LoadScene("level1");
        _w.Game.RunFrames(2);
        GameObject root;
        if (panel == "LevelScreen") root = _w.Game.Find<GameController>().gameObject;
        else
        {
            // Panel names other than LevelScreen must match a DialogType, or the parse throws.
            DialogController.instance!.ShowDialog(Enum.Parse<DialogType>(panel), DialogShow.OVER_CURRENT, "");
            root = DialogController.instance.current!.gameObject;
        }
        _w.RunSeconds(0.5); // open animations
        return root;
    }

    /// <summary>
    /// Inactive controls count too, as they may be shown later on the same panel.
    /// </summary>
    private static List<Selectable> Controls(GameObject root) =>
        root.GetComponentsInChildren<Selectable>(true)
            .Where(s => s.GetComponentInParent<SettingsPanel>(true) is null) // the settings overlay has its own layout
            .ToList();

    private static GameObject Strip(GameObject root) => root.GetComponentInChildren<BannerUIHelper>(true)!.bannerBG!;

    public static TheoryData<string, int, int> Panels()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var p in new[] { "LevelScreen", "fail", "win", "debug", "UpgradeClient" })
        {
            d.Add(p, 1080, 1920);
            d.Add(p, 1280, 720); // a wide window: the dialogs reach down to the strip
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void With_the_banner_on_every_control_sits_above_the_strip(string panel, int width, int height)
    {
        var root = Open(panel, width, height, bannerOn: true);
        var strip = Strip(root);
        Assert.True(strip.activeInHierarchy);
        float stripTop = Vertical(strip.transform).top;
        float scale = root.GetComponent<Canvas>()!.scaleFactor;
        // The strip is 160 canvas units high and corners are in world units, so a scale of 0.5
        // would put its top at 80.
        Assert.Equal(160f * scale, stripTop, 1);

        var controls = Controls(root);
        // Without this the loop would pass on a panel where no control was found.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
            Assert.True(Vertical(c).bottom >= stripTop - 0.01f, $"{c.gameObject.name} reaches down to {Vertical(c).bottom}, the strip's top is {stripTop}");
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void With_the_banner_off_every_control_is_where_the_template_puts_it(string panel, int width, int height)
    {
        var root = Open(panel, width, height, bannerOn: false);
        Assert.False(Strip(root).activeSelf);
        var helper = root.GetComponentInChildren<BannerUIHelper>(true)!;
        Assert.Equal(Vector2.Zero, helper.GetComponent<RectTransform>()!.offsetMin);
        var before = Controls(root).Select(Vertical).ToList();

        // On, then off again: the lift is undone exactly.
        Banner(true);
        helper.updateStatus();
        _w!.Game.RunFrames(1);
        // Strictly higher for each control: one that stayed put would fail.
        Assert.All(Controls(root).Select(Vertical).Zip(before), p => Assert.True(p.First.bottom > p.Second.bottom));
        Banner(false);
        helper.updateStatus();
        _w!.Game.RunFrames(1);
        // Compared without tolerance, so a lift that left a rounding remainder would fail.
        Assert.Equal(before, Controls(root).Select(Vertical).ToList());
        Assert.False(Strip(root).activeSelf);
    }

    [Theory]
    [InlineData("Dialogs/DialogFail")]
    [InlineData("Level/LevelScreen")]
    public void In_the_loading_scene_the_strip_never_shows(string template)
    {
        _w = new AdsWorld();
        Banner(true);
        _w.Game.Host.Runtime.Scenes.Source = new RecordingScenes();
        _w.Game.Host.LoadScene("Loading");
        var root = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        _w.Game.RunFrames(2);
        // The rules allow the banner here, so the hidden strip must come from the scene and not
        // from the switches.
        Assert.True(AdsManager.Instance.isbannerEnabled());
        var helper = root.GetComponentInChildren<BannerUIHelper>(true)!;
        Assert.False(helper.bannerBG!.activeSelf);
        Assert.Equal(Vector2.Zero, helper.GetComponent<RectTransform>()!.offsetMin);
    }
}
