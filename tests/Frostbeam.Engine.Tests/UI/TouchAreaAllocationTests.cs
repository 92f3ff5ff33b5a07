using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.UI.UiBuilder;

namespace Frostbeam.Engine.Tests.UI;

/// <summary>
/// A level's touch area is wired in its scene file to the game's handlers. The first touch of a level must
/// cost what later ones cost: the wired calls are bound as the area wakes, not when it is first touched.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class TouchAreaAllocationTests
{
    private sealed class Handler : Behaviour
    {
        public int down, drag, up;
        public void onDown() => down++;
        public void onDrag() => drag++;
        public void onUp() => up++;
    }

    /// <summary>A touch area wired as a scene file wires it: set up while inactive, then woken.</summary>
    private static (EventTrigger area, Handler handler) Wired(Canvas canvas, string name)
    {
        var target = new GameObject(name + "Handler");
        var handler = target.AddComponent<Handler>();
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false); // no RectTransform: the whole canvas
        var area = go.AddComponent<EventTrigger>();
        area.onPointerDown.persistentCalls.Add(new PersistentCall { target = target, call = "Handler.onDown" });
        area.onDrag.persistentCalls.Add(new PersistentCall { target = target, call = "Handler.onDrag" });
        area.onPointerUp.persistentCalls.Add(new PersistentCall { target = target, call = "Handler.onUp" });
        go.SetActive(true);
        return (area, handler);
    }

    private static void Touch(HeadlessHost host)
    {
        host.PointerDown(Screen(0, 0));
        host.RunFrame();
        host.PointerDrag(Screen(40, 0));
        host.RunFrame();
        host.PointerUp(Screen(40, 0));
        host.RunFrame();
    }

    [Fact]
    public void The_first_touch_of_a_wired_area_allocates_nothing_and_reaches_its_handlers()
    {
        using var host = new HeadlessHost();
        EventBinding.Install();
        var canvas = Canvas("ui");
        var (warmArea, warm) = Wired(canvas, "warm");
        host.RunFrames(2);
        Touch(host); // the routing and binding code is warm, from another area
        Touch(host);
        Assert.Equal((2, 2, 2), (warm.down, warm.drag, warm.up));
        warmArea.gameObject.SetActive(false);

        var (_, handler) = Wired(canvas, "level");
        host.RunFrames(2);
        long start = GC.GetAllocatedBytesForCurrentThread();
        Touch(host);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal((1, 1, 1), (handler.down, handler.drag, handler.up));
        Assert.Equal(0, allocated);
    }
}
