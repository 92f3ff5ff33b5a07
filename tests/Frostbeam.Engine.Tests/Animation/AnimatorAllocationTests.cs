using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Collection("allocation")]
[Trait("Category", "unit")]
public class AnimatorAllocationTests
{
    private sealed class Counter : Behaviour
    {
        public int n;
        public void OnMark(string s) => n++;
        public void OnCount(int c) => n += c;
    }

    [Fact]
    public void Steady_play_with_transitions_fades_layers_events_and_aiming_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var hero = Load("hero.controller.json");
        var events = Load("events.controller.json");
        var heroes = new List<Animator>();
        var counters = new List<Counter>();
        for (int i = 0; i < 8; i++)
        {
            var rig = Rig("Hero" + i, "Body/ArmR/Hand", "Body/Legs");
            var a = Animate(rig, hero);
            a.SetLayerWeight(1, 0.5f);
            a.SetTrigger("Wave");
            heroes.Add(a);
            var aim = rig.AddComponent<AimSolver>();
            aim.bones = new[] { rig.transform.Find("Body/ArmR")!, rig.transform.Find("Body/ArmR/Hand")! };
            aim.IKPositionWeight = 0.5f;
            aim.IKPosition = new System.Numerics.Vector3(10, 5, 3);
            var ev = Rig("Ev" + i, "Part");
            counters.Add(ev.AddComponent<Counter>());
            Animate(ev, events).speed = 3f;
        }
        bool measuring = false;
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                if (f % 20 == 0) foreach (var a in heroes) a.SetBool("Run", (f / 20) % 2 == 0);
                if (f % 50 == 0) foreach (var a in heroes) a.SetTrigger("Jump");
                if (measuring) host.Runtime.Animation.Advance(); // the animation pass alone, at the last frame's clock
                else host.RunFrame();
            }
        }
        Frames(240); // warm up: caches, lists and the JIT
        measuring = true;
        Frames(60);
        int eventsBefore = counters.Sum(c => c.n);
        long start = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.True(counters.Sum(c => c.n) > eventsBefore, "events must have fired while measuring");
        Assert.Equal(0, allocated);
    }

    /// <summary>Moves the part after the animator woke, as a level's Start places things before their first frame.</summary>
    private sealed class Placer : Behaviour
    {
        public Transform? part;
        protected internal override void Start() => part!.localRotation = Rot.Euler(0, 0, 50);
    }

    /// <summary>A hero rig woken as a scene file wakes it: set up while inactive, then activated.</summary>
    private static (Animator animator, Transform arm) WokenHero(AnimatorController controller, string name)
    {
        var rig = Rig(name, "Body/ArmR/Hand", "Body/Legs");
        rig.SetActive(false);
        var arm = rig.transform.Find("Body/ArmR")!;
        rig.AddComponent<Placer>().part = arm;
        var a = Animate(rig, controller);
        rig.SetActive(true);
        return (a, arm);
    }

    [Fact]
    public void An_animator_s_first_run_and_its_re_enabling_allocate_nothing_and_keep_the_rest_pose_of_its_first_frame()
    {
        using var host = new HeadlessHost();
        var hero = Load("hero.controller.json");
        var (warm, _) = WokenHero(hero, "Warm");
        warm.SetTrigger("Die");
        host.RunFrames(30); // the advancing and binding code is warm, from another animator

        var (a, arm) = WokenHero(hero, "Hero");
        long start = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(3);
        a.SetTrigger("Die");
        host.RunFrames(45);
        a.enabled = false;
        host.RunFrame();
        a.enabled = true; // binds again
        host.RunFrames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        // Die leaves the arm alone: it shows the rest pose, which is where Start put it, not where it was at Awake
        Assert.Equal(50f, ZDegrees(arm.localRotation), 3);
        Assert.True(ZDegrees(arm.parent!.localRotation) > 20f, "Die must have turned the body");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Turning_the_aim_on_for_the_first_time_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var rig = Rig("Hero", "Body/ArmR/Hand");
        rig.SetActive(false); // set up before it wakes, as a scene file sets it
        var aim = rig.AddComponent<AimSolver>();
        aim.bones = new[] { rig.transform.Find("Body/ArmR")!, rig.transform.Find("Body/ArmR/Hand")! };
        aim.IKPositionWeight = 1f;
        aim.IKPosition = new System.Numerics.Vector3(10, 5, 3);
        aim.enabled = false; // off until the first touch, as the hero's is
        rig.SetActive(true);
        var warm = Rig("Warm", "Body/ArmR/Hand").AddComponent<AimSolver>();
        warm.bones = new[] { warm.transform.Find("Body/ArmR")!, warm.transform.Find("Body/ArmR/Hand")! };
        warm.IKPositionWeight = 1f;
        host.RunFrames(10); // the solving code is warm, from another solver
        var hand = aim.bones[1].localRotation;

        long start = GC.GetAllocatedBytesForCurrentThread();
        aim.enabled = true;
        host.RunFrames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.NotEqual(hand, aim.bones[1].localRotation); // it did aim
        Assert.Equal(0, allocated);
    }
}
