/*
 * Plays one user's path through the Sandbox scene: idle, button held, button released, text typed.
 * Input is pushed into the runtime's queue and takes effect in the next Frame call, so each push
 * is followed by a frame before anything is checked. The results are judged both by component
 * state and by colours in the saved pictures, with the idle picture as the reference for later
 * ones.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.UI;

[Collection("engine")]
public sealed class SandboxInterfaceTests
{
    private readonly RenderWindowFixture _window;
    public SandboxInterfaceTests(RenderWindowFixture window) => _window = window;

    /// <summary>
    /// Runs one frame of 1/60 s. Without a name no picture is saved and the result is null, so such
    /// callers must ignore it.
    /// </summary>
    private Shot Frame(EngineRuntime rt, string? name = null)
    {
        string? path = name is null ? null : Path.Combine(_window.OutputDir, name + ".png");
        // An old picture is removed first, so that Load fails if this frame writes none.
        if (path is not null && File.Exists(path)) File.Delete(path);
        _window.Host.Frame(rt, 1f / 60f, path);
        return path is null ? null! : Shot.Load(path);
    }

    [Fact]
    public void Pressing_the_start_button_darkens_it_then_focuses_the_name_field_which_shows_typed_text()
    {
        var host = _window.Host;
        host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        var rt = EngineRuntime.Reset();
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow("Sandbox");
        // 540 × 960: the button spans x 350..510, y 30..95; the name field x 30..330, y 30..95.
        var button = new Vector3(360, 40, 0);        // a corner of the button, clear of its label
        var fieldText = (x0: 40, y0: 40, x1: 320, y1: 85);
        var before = Frame(rt, "sandbox_ui_idle");
        var idle = before.Mean(button, 2);
        Assert.Equal(new Rgb(46, 134, 222), idle);
        int hint = before.Count(fieldText.x0, fieldText.y0, fieldText.x1, fieldText.y1, p => Math.Abs(p.R - 138) < 30 && Math.Abs(p.B - 168) < 30 && p.R < 200);
        Assert.True(hint > 150, $"placeholder pixels: {hint}");

        // (430, 62) is about the middle of the button. The colour is sampled near a corner
        // instead, where the label does not cover it.
        rt.Input.PushPointer(new PointerEvent(PointerPhase.Down, new Vector2(430, 62)));
        var held = Frame(rt, "sandbox_ui_pressed").Mean(new Vector3(364, 44, 0), 1);
        Assert.True(held.B < idle.B - 30 && held.G < idle.G - 20, $"held button should be darker: {held} vs {idle}");

        rt.Input.PushPointer(new PointerEvent(PointerPhase.Up, new Vector2(430, 62)));
        // This frame handles the release, which is what moves the focus to the name field.
        Frame(rt);
        var field = GameObject.Find("Name Field")!.GetComponent<InputField>()!;
        Assert.True(field.isFocused);
        rt.Input.PushText("Li 冰");
        Frame(rt);
        var typed = Frame(rt, "sandbox_ui_typed");
        Assert.Equal("Li 冰", field.text);
        int ink = typed.Count(fieldText.x0, fieldText.y0, fieldText.x1, fieldText.y1, p => p.Sum < 200);
        Assert.True(ink > 150, $"typed text pixels: {ink}");
        int left = typed.Count(fieldText.x0, fieldText.y0, fieldText.x1, fieldText.y1, p => Math.Abs(p.R - 138) < 30 && Math.Abs(p.B - 168) < 30 && p.R < 200);
        // Some pixels of the typed glyphs may fall in the placeholder's colour range, so fewer
        // than a quarter of the first count is accepted. With a hint of 400, up to 99 pass.
        Assert.True(left < hint / 4, $"placeholder still showing: {left}");
        Assert.Equal(idle, typed.Mean(button, 2));
    }
}
