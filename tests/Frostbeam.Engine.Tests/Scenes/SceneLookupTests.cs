/*
 * Checks how objects are found by name, tag, component type and child path. The lookup tests share
 * the small world made by `Build`: an object nested in the scene and one kept through
 * `DontDestroyOnLoad`. The allocation checks call a lookup once to warm it up, then read this
 * thread's allocated bytes before and after further calls and expect no difference.
 */
using Frostbeam.Engine;
using Xunit;

namespace Frostbeam.Engine.Tests.Scenes;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel with each other, and
/// HandleReuseTests names this one too.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class SceneLookupTests
{
    private sealed class Marker : Behaviour
    {
        public string id = "";
    }

    /// <summary>
    /// Returns the nested child as `scene`, not its root "A", so finding it by name proves that the
    /// search goes below root objects. A `HeadlessHost` must exist before this is called.
    /// </summary>
    private static (GameObject scene, GameObject kept) Build()
    {
        var a = new GameObject("A");
        var deep = new GameObject("Deep") { tag = "Finish" };
        deep.transform.SetParent(a.transform, false);
        deep.AddComponent<Marker>().id = "scene";
        var kept = new GameObject("Kept") { tag = "Player" };
        kept.AddComponent<Marker>().id = "kept";
        EngineObject.DontDestroyOnLoad(kept);
        return (deep, kept);
    }

    [Fact]
    public void Lookups_search_the_scene_first_then_the_surviving_objects()
    {
        using var host = new HeadlessHost();
        var (deep, kept) = Build();
        Assert.Same(deep, GameObject.Find("Deep"));
        Assert.Same(kept, GameObject.Find("Kept"));
        Assert.Same(deep, GameObject.FindWithTag("Finish"));
        Assert.Same(kept, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("Nobody"));
        Assert.Equal("scene", EngineObject.FindObjectOfType<Marker>()!.id);
        // The order is part of the check: scene matches come before surviving ones.
        Assert.Equal(new[] { "scene", "kept" }, EngineObject.FindObjectsOfType<Marker>().Select(m => m.id));
        // Once inactive, the scene object is skipped by both lookups, so the search by type falls
        // through to the surviving marker.
        deep.SetActive(false);
        Assert.Null(GameObject.Find("Deep"));
        Assert.Equal("kept", EngineObject.FindObjectOfType<Marker>()!.id);
    }

    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/ArmR/Hand", "Hand")]
    [InlineData("Body/Arm", null)]       // a prefix of a name is not the name
    [InlineData("Body/ArmR/Hand/", null)] // an empty last part names no child
    [InlineData("/Body", null)]
    [InlineData("Body//ArmR", null)]
    [InlineData("Legs", null)]           // children only, not grandchildren
    public void A_part_is_found_by_its_path_below_a_transform_without_allocating(string path, string? found)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root").transform;
        var body = new GameObject("Body").transform;
        body.SetParent(root, false);
        var arm = new GameObject("ArmR").transform;
        arm.SetParent(body, false);
        new GameObject("Hand").transform.SetParent(arm, false);
        new GameObject("Legs").transform.SetParent(body, false);
        // This unmeasured call takes any first-use cost, so only the second call counts.
        root.Find(path);
        long start = GC.GetAllocatedBytesForCurrentThread();
        var t = root.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.Equal(found, t?.name);
    }

    [Fact]
    public void Finding_by_name_tag_or_type_allocates_nothing()
    {
        using var host = new HeadlessHost();
        Build();
        int found = 0;
        void Look()
        {
            if (GameObject.Find("Kept") is not null) found++;
            if (GameObject.FindWithTag("Player") is not null) found++;
            if (EngineObject.FindObjectOfType<Marker>() is not null) found++;
        }
        Look();
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Look();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        // One warm-up plus 50 measured calls, with three hits each: 51 * 3 = 153. A lookup that
        // missed would lower the total, so finding nothing can't pass as allocating nothing.
        Assert.Equal(153, found);

        // every match into a list the caller keeps: nothing new once the list has grown
        var into = new List<Marker> { new() };
        // The list starts with a marker that isn't in the world. The call replaces the contents
        // rather than adding to them, which is why only "scene" and "kept" remain at the end.
        EngineObject.FindObjectsOfType(into);
        start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) EngineObject.FindObjectsOfType(into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.Equal(new[] { "scene", "kept" }, into.Select(m => m.id));
    }
}
