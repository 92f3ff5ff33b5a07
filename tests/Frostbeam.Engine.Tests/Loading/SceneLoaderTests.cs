/*
 * Loads the fixture scene "world" and checks the object graph that comes out: values, references,
 * resources, template instances and wired calls. Start creates the host, installs an
 * AssetSceneSource on its runtime and empties the static logs of the probe components; the test
 * then loads the scene and looks its roots up by name. Those logs are shared between tests, so
 * Start has to run before LoadScene for the counts to be right. The expected numbers and names
 * come from the fixture files and must change together with them.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

[Trait("Category", "unit")]
public class SceneLoaderTests
{
    /// <summary>
    /// Hands the host to the caller, who must dispose it.
    /// </summary>
    private static (HeadlessHost host, AssetSceneSource source) Start()
    {
        var host = new HeadlessHost();
        var source = AssetSceneSource.Install(host.Runtime, FixturePaths.Assets);
        // The probes record their calls in static lists, so entries of an earlier test would spoil
        // the counts below.
        LdProbe.Log.Clear();
        LdTarget.Calls.Clear();
        return (host, source);
    }

    /// <summary>
    /// Single makes the lookup strict: it throws when no root, or more than one, has the name.
    /// </summary>
    private static GameObject Root(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.name == name);

    [Fact]
    public void A_scene_builds_objects_in_file_order_with_every_kind_of_value()
    {
        var (host, _) = Start();
        // A variable from a deconstructed tuple cannot itself be a using declaration, so this
        // second name takes care of the disposal.
        using var _h = host;
        host.LoadScene("world");

        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal(new[] { "Level", "CrateA", "Crate", "Refs" }, roots.Select(r => r.name));
        var level = roots[0];
        Assert.True(level.inWorld);
        Assert.Equal("Finish", level.tag);
        Assert.Equal(LayerMask.NameToLayer("Man"), level.layer);
        // The line above compares by name only; this one pins the number that the project settings
        // gave to Man.
        Assert.Equal(8, level.layer);
        Assert.Equal(new Vector3(1, 2, 3), level.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), level.transform.localScale);
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitX, level.transform.forward), 4); // +90° about y turns +z to +x

        var points = level.transform.Find("Points")!;
        Assert.Equal(new[] { "P1", "P2", "P3" }, points.Children.Select(c => c.gameObject.name));
        // P2 is found although it is inactive, so an inactive object is still built and stays
        // reachable by name.
        Assert.False(points.Find("P2")!.gameObject.activeSelf);

        var p = level.GetComponent<LdProbe>()!;
        Assert.Equal(42, p.count);
        Assert.Equal(2.5f, p.speed);
        Assert.True(p.flag);
        Assert.Equal("hi", p.label);
        Assert.Equal(LdMood.RUN_ATTTACK, p.mood);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 3), p.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.v4);
        Assert.Equal(Quaternion.Identity, p.q);
        // The alpha is one byte, 128 / 255 or about 0.502, and comparing with 0.5 would fail.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        // References must lead to the very objects of this scene, so they are compared by identity
        // and not by name. P3 has to exist by the time this field is resolved, although it is a
        // descendant of the object that refers to it.
        Assert.Same(points.Find("P3")!.gameObject, p.other);
        Assert.Same(points.Find("P2"), p.otherTransform);
        Assert.Same(p, p.peer);
        Assert.Same(level.transform.Find("Button")!.GetComponent<LdTarget>(), p.target);
        Assert.Equal(new[] { "P1", "P3" }, p.group.Select(g => g.name));
        Assert.Equal(new[] { "P1", "P2", "P3" }, p.points.Select(t => t.gameObject.name));
        // The numbers are out of order on purpose, since a list keeps the order of the file.
        Assert.Equal(new[] { 3, 1, 2 }, p.numbers);
        Assert.Equal(9, p.Hidden);
        Assert.Equal(1.5f, p.Prop);
        Assert.Equal(new Vector3(1, 0, 0), p.waypoint!.at);
        Assert.Same(p.other, p.waypoint.marker);
        Assert.Equal(1f, p.waypoint.wait); // class default kept
        Assert.Equal(new[] { (1f, 2f), (0f, 5f) }, p.ranges.Select(r => (r.min, r.max)));

        var m = p.material!;
        Assert.Equal("Ice", m.shader);
        Assert.Equal(new Color(0, 0.5f, 1, 1), m.color);
        Assert.Equal(0.25f, m.GetFloat("_MixValue"));
        Assert.Equal(Color.green, m.GetColor("_ShnColor"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MainTex"));
        Assert.Equal(5, level.GetComponent<LdMarker>()!.value);
        Assert.Equal((LdMood.RUN, 2), (level.GetComponent<LdKind>()!.type, level.GetComponent<LdKind>()!.level));

        var button = level.transform.Find("Button")!.GetComponent<LdProbe>()!;
        Assert.False(button.enabled);
        Assert.Equal(7, button.count); // class default
        Assert.Equal("Ice", button.material!.shader);
        // The bytes 0x33, 0x66 and 0x99 give 0.2, 0.4 and 0.6, with an alpha of 1.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f), button.material.color);
        Assert.Equal(new Vector2(4, 4), button.material.GetTextureScale("_Noise"));
        Assert.Equal(new Color(1, 1, 1, 0.5f), button.material.GetColor("_ShnColor"));
        Assert.Contains("Level.Awake", LdProbe.Log);
    }

    [Fact]
    public void Resources_named_in_a_scene_are_loaded_and_shared()
    {
        var (host, source) = Start();
        using var _h = host;
        host.LoadScene("world");
        var p = Root("Level").GetComponent<LdProbe>()!;

        Assert.Equal(".wav", p.clip!.fileType);
        Assert.Equal(0.25f, p.clip.length, 4);
        Assert.Equal("hello\nworld", p.text!.text);
        Assert.Equal("hello", p.text.name);
        Assert.Equal((3, 2), (p.texture!.width, p.texture.height));
        Assert.Same(p.texture, p.sprite!.texture);
        // The sprite covers its whole texture: it starts at 0, 0 and is 3 wide and 2 high.
        Assert.Equal(new Vector4(0, 0, 3, 2), p.sprite.rect);

        var template = Resources.Load<GameObject>("Props/Crate")!;
        // Install made the source's store the runtime's store as well. That is why a template
        // loaded by hand is the same object as the one the scene refers to.
        Assert.Same(source.Store, host.Runtime.Resources);
        Assert.Same(template, p.template);
        Assert.False(template.inWorld);
        Assert.Same(template.GetComponent<LdProbe>(), p.templateProbe);
        Assert.Equal(1, LdProbe.Log.Count(l => l == "Crate.Awake")); // the instance named "Crate" woke; the template did not
    }

    [Fact]
    public void Template_instances_take_set_components_and_children_and_each_gets_its_own_references()
    {
        var (host, _) = Start();
        using var _h = host;
        host.LoadScene("world");
        var template = Resources.Load<GameObject>("Props/Crate")!;
        var a = Root("CrateA");
        var b = Root("Crate");

        Assert.Equal(new Vector3(5, 0, 0), a.transform.localPosition);
        Assert.Equal(LayerMask.NameToLayer("ManBody"), a.layer); // the template's value stays
        // Components and children of the template come first, and those added by the scene follow:
        // LdMarker after LdProbe, Extra after Lid.
        Assert.Equal(new[] { "Transform", "LdProbe", "LdMarker" }, a.GetAllComponents().Select(c => c.GetType().Name));
        Assert.Equal(new[] { "Lid", "Extra" }, a.transform.Children.Select(c => c.gameObject.name));
        Assert.Equal(new[] { "Lid" }, b.transform.Children.Select(c => c.gameObject.name));

        var pa = a.GetComponent<LdProbe>()!;
        var pb = b.GetComponent<LdProbe>()!;
        var pt = template.GetComponent<LdProbe>()!;
        // Three probes are compared to see where "set" lands: 100 on CrateA, and still 1 on both
        // the other instance and the template.
        Assert.Equal(100, pa.count);
        Assert.Equal("CrateA", pa.name); // components carry their renamed object's name
        Assert.Equal(1, pb.count);
        Assert.Equal(1, pt.count); // "set" touched the instance only

        // The same checks run on both instances and on the template itself. A reference inside the
        // template has to be redirected to the copy's own Lid; one that was merely copied would
        // still point at the template's Lid and fail here.
        foreach (var (inst, probe) in new[] { (a, pa), (b, pb), (template, pt) })
        {
            var lid = inst.transform.Find("Lid")!.gameObject;
            Assert.Same(lid, probe.other);
            Assert.Same(lid.GetComponent<LdProbe>(), probe.peer);
            Assert.Equal(new[] { lid.transform, inst.transform }, probe.points);
            Assert.Same(lid, probe.waypoints.Single().marker);
            Assert.Same(lid, probe.onFire.persistentCalls.Single().target);
        }
        // The collections and the event need to be separate objects too, or a change made through
        // one instance would show in the other.
        Assert.NotSame(pa.points, pb.points);
        Assert.NotSame(pa.waypoints[0], pb.waypoints[0]);
        Assert.NotSame(pa.onFire, pb.onFire);

        // The templates' own objects never entered the world and never woke.
        Assert.False(template.transform.Find("Lid")!.gameObject.inWorld);
        // One Lid woke in each of the two instances; a third entry would mean that the template's
        // Lid woke as well.
        Assert.Equal(2, LdProbe.Log.Count(l => l == "Lid.Awake"));

        // The log names only "Lid", whichever crate it belongs to; the loop above has already
        // shown that the target is this crate's own.
        pa.onFire.Invoke();
        Assert.Equal(new[] { "Lid.Hit" }, LdTarget.Calls);
    }

    [Fact]
    public void References_reach_descendants_by_name_including_template_children()
    {
        var (host, _) = Start();
        using var _h = host;
        host.LoadScene("world");
        var refs = Root("Refs").GetComponent<LdProbe>()!;
        Assert.Same(Root("CrateA").transform.Find("Lid")!.gameObject, refs.other);
        // The group mixes a child that the scene added, Extra, with one that came from the
        // template, the Lid of the other crate, so both kinds can be reached from an unrelated
        // root.
        Assert.Equal(new[] { Root("CrateA").transform.Find("Extra")!.gameObject, Root("Crate").transform.Find("Lid")!.gameObject }, refs.group);
    }

    [Fact]
    public void Wired_calls_invoke_the_named_methods_with_their_arguments()
    {
        var (host, _) = Start();
        using var _h = host;
        host.LoadScene("world");
        var button = Root("Level").transform.Find("Button")!.GetComponent<LdProbe>()!;
        int listened = 0;
        button.onFire.AddListener(() => listened++);
        button.onFire.Invoke();
        button.onFire.Invoke();
        // The calls run in the order they were wired, and each entry shows the argument that
        // arrived: none, a whole number, a fraction, a text and an enum value.
        var once = new[] { "Button.Hit", "Button.Add(3)", "Button.Scale(0.5)", "Button.Say(hey)", "Button.Mood(RUN)" };
        // Two invocations must give the full list twice, so firing uses nothing up, and the
        // listener added in code runs beside the wired calls both times.
        Assert.Equal(once.Concat(once), LdTarget.Calls);
        Assert.Equal(2, listened);
    }
}
