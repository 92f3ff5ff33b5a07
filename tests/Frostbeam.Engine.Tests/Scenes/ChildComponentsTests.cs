/*
 * Checks ChildComponents, a kept child search, against GetComponentsInChildren as the reference.
 * Each test builds a Tree, asks the cache once to fill it, changes something and asks again.
 * Results are compared as comma-joined marker ids, so both membership and order count. One test
 * covers changes that must show up, one covers switching the root or the inactive flag, and one
 * covers per-frame work that must leave the cache and subtreeVersion alone.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Scenes;

/// <summary>A search of an object's children kept between frames sees every change below it, and only then searches again.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class ChildComponentsTests
{
    public sealed class Marker : Behaviour
    {
        public string id = "";
    }

    /// <summary>Level ─ Point ─ Near(m1) ─ Deep(m2), and a pooled copy of Spare(m4); Point ─ Off(m3, inactive); the template Spare out of the world.</summary>
    public sealed class Tree
    {
        public readonly HeadlessHost host = new();
        public readonly GameObject level, point, near, deep, off, spare, pooled;

        public Tree()
        {
            level = new GameObject("Level");
            point = Child("Point", level, "m0");
            // A disabled component on an active object still counts: m0 appears even in searches
            // that leave out inactive objects.
            point.GetComponent<Marker>()!.enabled = false;
            near = Child("Near", point, "m1");
            deep = Child("Deep", near, "m2");
            off = Child("Off", point, "m3");
            off.SetActive(false);
            spare = new GameObject("Spare", host.Runtime, addToWorld: false);
            spare.AddComponent<Marker>().id = "m4";
            pooled = EngineObject.InstantiatePooled(spare, Vector3.Zero, Quaternion.Identity, near.transform);
        }

        /// <summary>
        /// The marker gets its id after it is attached; the searches read ids later, when their
        /// results are joined.
        /// </summary>
        public static GameObject Child(string name, GameObject parent, string id)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            go.AddComponent<Marker>().id = id;
            return go;
        }
    }

    private static string Fresh(GameObject root, bool includeInactive) =>
        string.Join(",", root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.id));

    private static string Kept(ChildComponents<Marker> cache, GameObject root, bool includeInactive) =>
        string.Join(",", cache.Of(root, includeInactive).Select(m => m.id));

    /// <summary>
    /// Each row holds one change to the tree. It must alter the active-only or the include-inactive
    /// result, which the test checks before it trusts the row.
    /// </summary>
    public static TheoryData<string, Action<Tree>> Changes => new()
    {
        { "a child added later", t => Tree.Child("Late", t.deep, "m5") },
        { "a component added to a child", t => t.deep.AddComponent<Marker>().id = "m6" },
        { "a component destroyed", t => { EngineObject.Destroy(t.deep.GetComponent<Marker>()); t.host.RunFrame(); } },
        { "a child destroyed", t => { EngineObject.Destroy(t.deep); t.host.RunFrame(); } },
        { "a child deactivated", t => t.deep.SetActive(false) },
        { "an inactive child activated", t => t.off.SetActive(true) },
        { "a child moved to another parent", t => t.deep.transform.SetParent(null) },
        { "a child moved in from elsewhere", t => Tree.Child("Elsewhere", t.off, "m7").transform.SetParent(t.near.transform) },
        { "a copy instantiated below", t => EngineObject.Instantiate(t.spare, t.deep.transform) },
        { "a pooled copy taken below", t => EngineObject.InstantiatePooled(t.spare, Vector3.Zero, Quaternion.Identity, t.deep.transform) },
        { "a pooled copy below put back", t => { EngineObject.Destroy(t.pooled); t.host.RunFrame(); } },
        { "the object itself deactivated", t => t.point.SetActive(false) },
        { "a parent of the object deactivated", t => t.level.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_search_finds_what_a_fresh_search_finds_after(string change, Action<Tree> apply)
    {
        var t = new Tree();
        // Tree is not disposable itself, so the test disposes the host it owns.
        using var _ = t.host;
        // One cache per flag lets each carry its own result across the change. A shared one would
        // be asked with the other flag in between and could search again for that reason alone.
        var active = new ChildComponents<Marker>();
        var all = new ChildComponents<Marker>();
        // These first asks fill both caches; without them the later asks would be first searches
        // and could not show a stale result.
        Assert.Equal(Fresh(t.point, false), Kept(active, t.point, false));
        Assert.Equal(Fresh(t.point, true), Kept(all, t.point, true));
        string before = Fresh(t.point, false) + "|" + Fresh(t.point, true);

        apply(t);

        // the change must matter to a search, or the row proves nothing
        Assert.True(before != Fresh(t.point, false) + "|" + Fresh(t.point, true), change + " changed nothing a search finds");
        // Only the caches were filled before the change, so a cache that missed it returns the old
        // ids here while the fresh search returns the new ones.
        Assert.Equal(Fresh(t.point, false), Kept(active, t.point, false));
        Assert.Equal(Fresh(t.point, true), Kept(all, t.point, true));
        // The null-conditional reads let the two sides agree when neither search finds a marker.
        Assert.Equal(t.point.GetComponentInChildren<Marker>()?.id, active.FirstOf(t.point)?.id);
        Assert.Equal(t.point.GetComponentInChildren<Marker>(true)?.id, all.FirstOf(t.point, true)?.id);
    }

    [Fact]
    public void One_kept_search_follows_the_object_it_is_asked_about()
    {
        var t = new Tree();
        using var _ = t.host;
        var cache = new ChildComponents<Marker>();
        Assert.Equal("m0,m1,m2,m4", Kept(cache, t.point, false));
        Assert.Equal("m2", Kept(cache, t.deep, false));
        // Results run depth first: Near's branch (m1, m2, m4) is finished before its inactive
        // sibling Off gives m3.
        Assert.Equal("m0,m1,m2,m4,m3", Kept(cache, t.point, true));
        Assert.Equal("m0,m1,m2,m4", Kept(cache, t.point, false));
    }

    [Fact]
    public void Moves_enables_and_frames_leave_the_search_standing_and_allocate_nothing()
    {
        var t = new Tree();
        using var _ = t.host;
        var cache = new ChildComponents<Marker>();
        // The first ask and two frames come before the measurement, so the search itself and
        // first-frame work are not counted.
        cache.Of(t.point);
        t.host.RunFrames(2);
        int version = t.point.subtreeVersion;
        long start = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int i = 0; i < 20; i++)
        {
            t.deep.transform.localPosition = new Vector3(i, 0f, 0f);
            // Switching enabled on and off doesn't change what a search finds, so m1 is counted on
            // odd passes too.
            t.near.GetComponent<Marker>()!.enabled = i % 2 == 0;
            found += cache.Of(t.point).Count;
        }
        t.host.RunFrames(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        // Four markers (m0, m1, m2, m4) on each of 20 passes make 80.
        Assert.Equal(80, found);
        // what play does every frame must not send the next ask back to searching
        Assert.Equal(version, t.point.subtreeVersion);
    }
}
