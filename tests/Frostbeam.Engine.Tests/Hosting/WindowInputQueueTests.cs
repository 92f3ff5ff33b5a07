using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>The window's reports between frames reach the world in order, and none is lost.</summary>
[Trait("Category", "unit")]
public class WindowInputQueueTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly WindowInputQueue Queue = new();
        public readonly List<string> Seen = new();

        public Rig() => Host.Runtime.Input.PointerRouter = e => Seen.Add($"{e.phase}@{e.position.X}");

        /// <summary>One frame: what the window reported is handed over, then the world steps.</summary>
        public void Frame()
        {
            Queue.Deliver(Host.Runtime.Input);
            Host.RunFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    private static Vector2 At(float x) => new(x, 0f);

    [Fact]
    public void Presses_last_a_frame_drags_need_movement_and_moves_in_a_row_make_one_drag()
    {
        using var r = new Rig();
        r.Queue.Button(true, At(10)); r.Frame();        // press
        r.Queue.Move(At(10)); r.Frame();                // held still: nothing
        r.Queue.Move(At(20)); r.Queue.Move(At(25)); r.Queue.Move(At(30)); r.Frame(); // moved: one drag
        r.Queue.Button(false, At(30)); r.Frame();       // release
        Assert.Equal(new[] { "Down@10", "Drag@30", "Up@30" }, r.Seen);
        r.Queue.Button(false, At(40)); r.Frame();       // the state it already had: nothing
        r.Queue.Move(At(50)); r.Frame();                // moving without a press: nothing
        Assert.Equal(3, r.Seen.Count);
    }

    // A press and release between two frames is a click: the press now, the release next frame, and
    // whatever came after it follows in order.
    [Fact]
    public void A_click_inside_one_frame_is_kept_and_what_follows_waits_its_turn()
    {
        using var r = new Rig();
        var input = r.Host.Runtime.Input;
        r.Queue.Button(true, At(50));
        r.Queue.Button(false, At(51));
        r.Queue.Key(KeyCode.Escape, true);
        r.Queue.Button(true, At(60));
        r.Queue.Button(false, At(61));
        r.Frame();
        Assert.Equal(new[] { "Down@50" }, r.Seen);
        Assert.True(input.PointerHeld);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        r.Frame();
        Assert.Equal(new[] { "Down@50", "Up@51", "Down@60" }, r.Seen);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        r.Frame();
        Assert.Equal(new[] { "Down@50", "Up@51", "Down@60", "Up@61" }, r.Seen);
        Assert.False(input.PointerHeld);
        Assert.Equal(0, r.Queue.Pending);
    }

    // A key tapped faster than a frame still goes down (and up) in that frame, and text typed around a
    // backspace keeps its order.
    [Fact]
    public void A_quick_key_tap_and_quick_typing_are_never_lost()
    {
        using var r = new Rig();
        var input = r.Host.Runtime.Input;
        r.Queue.Key(KeyCode.Backspace, true);
        r.Queue.Key(KeyCode.Backspace, false);
        r.Queue.Char('a');
        r.Queue.Char('b');
        r.Queue.Char('\b');
        r.Queue.Char('名');
        r.Queue.Paste("x\ny");
        r.Frame();
        Assert.True(input.GetKeyDown(KeyCode.Backspace));
        Assert.True(input.GetKeyUp(KeyCode.Backspace));
        Assert.False(input.GetKey(KeyCode.Backspace));
        Assert.Equal("ab\b名x y", input.inputString);
        r.Frame();
        Assert.False(input.GetKeyDown(KeyCode.Backspace));
        Assert.Equal("", input.inputString);
    }
}
