/*
 * Loads whole scenes from the fixture assets to check that an animator gets its controller through
 * the resource system. One scene must play as its file describes; the other names a damaged
 * controller and must fail to load.
 */
using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Trait("Category", "unit")]
public class AnimatorResourceTests
{
    [Fact]
    public void A_scene_names_the_controller_as_a_resource_and_the_animator_plays_it()
    {
        using var host = new HeadlessHost();
        // The asset source has to be installed before LoadScene, which finds scenes and resources
        // through it.
        AssetSceneSource.Install(host.Runtime, Assets, applyProjectSettings: false);
        host.LoadScene("hero");
        var hero = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.name == "Hero");
        var a = hero.GetComponent<Animator>()!;
        // The same instance, not an equal copy, so a controller is shared between the scene and
        // later loads.
        Assert.Same(Resources.Load<AnimatorController>("Anim/hero"), a.runtimeAnimatorController);
        Assert.Equal(1.5f, a.speed);
        Assert.Equal(0.5f, a.runtimeAnimatorController!.GetClipLength("Jump"));
        Assert.Same(hero.transform.Find("Body/ArmR"), hero.GetComponent<AimSolver>()!.bones.Single());
        a.SetFloat("Speed", 3f);
        host.RunFrames(2);
        Assert.Equal("Sprint", a.GetCurrentStateName(0));
        Assert.Equal(2f, hero.transform.Find("Body/Legs")!.localPosition.X, 4);
    }

    [Fact]
    public void A_damaged_controller_fails_the_load_naming_its_file()
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, Assets, applyProjectSettings: false);
        var e = Assert.Throws<SceneLoadException>(() => host.LoadScene("broken"));
        Assert.Contains("broken.controller.json", e.Message);
        Assert.Contains("no clip named \"Missing\"", e.Message);
        // Asking for the damaged resource directly gives null, whereas the scene load throws.
        Assert.Null(Resources.Load<AnimatorController>("Anim/broken"));
    }
}
