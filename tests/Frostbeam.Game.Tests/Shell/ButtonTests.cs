/*
 * Checks the behaviours that sit on shell buttons: the stored switches, the dialog opener, the
 * shake pulse and the vibration gate. Each test creates its own ShellWorld first, builds game
 * objects by hand and steps frames through w.Host before it asserts, because a toggle reads its
 * stored state on its first frame. Results are read back from the component, the sprite on its
 * Image and the key in Prefs, so a picture that disagrees with the store is caught. The shake
 * tests sample the scale once per frame, which is why their expected times and sizes are ranges.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

[Trait("Category", "unit")]
public class ButtonTests
{
    /// <summary>
    /// Pairs each toggle class with the literal key it stores under. The keys are written out here,
    /// so changing one in the game, which would lose a player's saved choice, fails the test.
    /// </summary>
    public static TheoryData<Type, string> Toggles => new()
    {
        { typeof(ButtonToggleBgMusic), "BgMusiceEnable" },
        { typeof(ButtonToggleSound), "SoundEnable" },
        { typeof(ButtonToggleVibrate), "VibrateEnable" },
        { typeof(ButtonToggleShake), "CameraShakeEnable" },
    };

    /// <summary>
    /// Assert.Same compares references, so the two sprites must stay separate objects; their
    /// content does not matter.
    /// </summary>
    private static readonly Sprite OnSprite = new("on", new Texture2D("on", 1, 1, null, new byte[4]));
    private static readonly Sprite OffSprite = new("off", new Texture2D("off", 1, 1, null, new byte[4]));

    /// <summary>
    /// The Button and Image go on the same object as the toggle, and the sprites are set before any
    /// frame runs, since the first frame already picks one of them.
    /// </summary>
    private static ButtonToggle NewToggle(Type type)
    {
        var go = new GameObject("Toggle", typeof(RectTransform), typeof(Image), typeof(Button));
        var t = (ButtonToggle)go.AddComponent(type);
        t.on = OnSprite;
        t.off = OffSprite;
        return t;
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_shows_the_stored_switch_on_its_first_frame_and_stores_each_click(Type type, string key)
    {
        using var w = new ShellWorld();
        // A missing key reads as on, so storing 0 beforehand proves that the off state came from
        // the store.
        Prefs.SetInt(key, 0);
        var t = NewToggle(type);
        var img = t.GetComponent<Image>()!;
        w.Host.RunFrame();
        Assert.False(t.IsOn);
        Assert.Same(OffSprite, img.sprite);

        // One click goes through the button's event and the next calls Toggle directly, taking the
        // key from 0 to 1 and back. The default of -1 tells a missing key from a stored 0.
        t.btn!.onClick.Invoke();
        Assert.True(t.IsOn);
        Assert.Same(OnSprite, img.sprite);
        Assert.Equal(1, Prefs.GetInt(key, -1));

        t.Toggle();
        Assert.Same(OffSprite, img.sprite);
        Assert.Equal(0, Prefs.GetInt(key, -1));
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Setting_IsOn_from_code_changes_the_picture_only(Type type, string key)
    {
        using var w = new ShellWorld();
        var t = NewToggle(type);
        w.Host.RunFrame();
        Assert.True(t.IsOn); // a fresh install has every switch on

        t.IsOn = false;

        Assert.Same(OffSprite, t.GetComponent<Image>()!.sprite);
        // Nothing wrote the key before, so its absence shows that the setter leaves the store
        // alone.
        Assert.False(Prefs.HasKey(key));
    }

    [Fact]
    public void The_state_is_read_on_the_first_frame_only()
    {
        using var w = new ShellWorld();
        var t = NewToggle(typeof(ButtonToggleVibrate));
        w.Host.RunFrame();

        // Changes the store behind the toggle's back; a toggle that read it again on a later frame
        // would turn off.
        PrefManager.setVibrateEnable(false);
        w.Host.RunFrames(3);

        Assert.True(t.IsOn);
    }

    [Fact]
    public void Behaviours_without_a_button_stay_unconnected()
    {
        using var w = new ShellWorld();
        // There is no Button in the list, so both behaviours must live through their first frames
        // with btn null.
        var go = new GameObject("NoButton", typeof(RectTransform), typeof(Image));
        var t = go.AddComponent<ButtonToggleSound>();
        var open = go.AddComponent<ButtonOpenDialog>();
        w.Host.RunFrames(2);

        Assert.Null(t.btn);
        Assert.Null(open.btn);
        Assert.True(PrefManager.isSoundEnable());
    }

    [Fact]
    public void Every_behaviour_on_a_button_runs_on_one_click()
    {
        using var w = new ShellWorld();
        var dc = w.AddDialogController();
        var go = new GameObject("Settings", typeof(RectTransform), typeof(Image), typeof(Button));
        var open = go.AddComponent<ButtonOpenDialog>();
        open.type = DialogType.shop;
        open.from = "settings";
        // Shares the Button with the dialog opener. One click must open the shop and also turn
        // vibration from its default on to off.
        var vib = go.AddComponent<ButtonToggleVibrate>();
        w.Host.RunFrame();

        go.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(DialogType.shop, dc.current?.dialogType);
        Assert.Equal("settings", dc.current!.from);
        Assert.False(vib.IsOn);
        Assert.False(PrefManager.isVibrateEnable());
    }

    [Fact]
    public void Vibration_honours_the_switch()
    {
        using var w = new ShellWorld();
        Vibration.vibrate();
        Assert.Equal(1, Handheld.vibrateCount);

        PrefManager.setVibrateEnable(false);
        Vibration.vibrate();
        Assert.Equal(1, Handheld.vibrateCount);
    }

    [Fact]
    public void A_shaking_button_pulses_after_its_delay_then_every_2_267_seconds()
    {
        using var w = new ShellWorld();
        var go = new GameObject("Reward", typeof(RectTransform));
        go.AddComponent<ButtonShake>().delay = 0.5f;
        var dips = new List<float>(); // frames where a pulse starts: resting at 1, then shrinking
        float prev = 1f;
        // Six seconds at 60 frames a second cover three pulses and the rest after the third; a
        // fourth would start near 7.3 s.
        for (int f = 0; f < 60 * 6; f++)
        {
            w.Host.RunFrame();
            float s = go.transform.localScale.X;
            // Only the first shrinking frame after rest counts. Passing 1 on the way up from the
            // dip does not, because the scale is growing there.
            if (MathF.Abs(prev - 1f) < 1e-4f && s < 1f - 1e-3f) dips.Add(Time.unscaledTime);
            prev = s;
        }

        Assert.Equal(3, dips.Count); // at 0.5, 2.77 and 5.03 s
        Assert.InRange(dips[0], 0.5f, 0.55f);
        // The range leaves about two frames of 0.017 s on either side of 2.267 s.
        Assert.InRange(dips[1] - dips[0], 2.23f, 2.30f);
        Assert.InRange(dips[2] - dips[1], 2.23f, 2.30f);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void A_pulse_scales_down_then_up_then_back_to_one()
    {
        using var w = new ShellWorld();
        var go = new GameObject("Reward", typeof(RectTransform));
        go.AddComponent<ButtonShake>().delay = 0f;
        float min = 1f, max = 1f;
        // Half a second holds one whole pulse and ends well before the next, so the last scale
        // read is the resting one.
        for (int f = 0; f < 30; f++)
        {
            w.Host.RunFrame();
            min = Math.Min(min, go.transform.localScale.X);
            max = Math.Max(max, go.transform.localScale.X);
        }
        Assert.Equal(0.8f, min, 0.01f);
        Assert.Equal(1.1f, max, 0.01f);
        Assert.Equal(1f, go.transform.localScale.X, 0.001f);
    }

    [Fact]
    public void A_destroyed_shaking_button_leaves_no_timer_behind()
    {
        using var w = new ShellWorld();
        var go = new GameObject("Reward", typeof(RectTransform));
        go.AddComponent<ButtonShake>().delay = 0.5f;
        w.Host.RunFrames(60); // first pulse over, the next one waiting on its timer
        Assert.Equal(1, w.Host.Runtime.Timers.Count);

        EngineObject.Destroy(go);
        // Five seconds span two pulse intervals, so a timer that outlived the object would have
        // come due and started a tween by now.
        w.Host.RunFrames(60 * 5);

        Assert.Equal(0, w.Host.Runtime.Timers.Count);
        Assert.Equal(0, w.Host.Runtime.Tweens.Count);
    }
}
