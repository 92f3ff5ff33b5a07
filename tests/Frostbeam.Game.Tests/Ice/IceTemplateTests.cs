/*
 * Places the game's own ice templates in an empty world and checks that they work together. Place
 * loads a template and puts an instance at a position with a turn about z. One test traces a beam
 * over a mirror and a portal pair to a pipe and repeats the trace until the pipe breaks; the other
 * drops a rock into a water pool and then freezes it. Both end by requiring an error-free log.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The game's mirror, portal, pipe and water templates, placed in code and hit by the real trace.</summary>
[Trait("Category", "unit")]
public class IceTemplateTests
{
    private static GameObject Place(string template, Vector3 at, float rotZ = 0f)
    {
        var prefab = Resources.Load<GameObject>(template);
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!, at, Rot.Euler(new Vector3(0f, 0f, rotZ)));
    }

    [Fact]
    public void A_mirror_sends_the_beam_through_a_portal_pair_onto_a_pipe_that_shatters()
    {
        using var w = new IceWorld(repoAssets: true);
        // Beam right → mirror turns it up → portal entrance above → exit far left, heading right → pipe.
        Place("Ice/Mirror", new Vector3(6f, 1f, 0f), -45f);
        var entrance = Place("Ice/PortalIn", new Vector3(6f, 8f, 0f), 90f);
        var exit = Place("Ice/PortalOut", new Vector3(-20f, 1f, 0f));
        var portal = entrance.GetComponent<Portal>()!;
        // Entrance and exit are separate instances, so the entrance has to be told where the beam
        // comes out and in which direction.
        portal.outDirStart = exit.transform.Find("OutStart");
        portal.outDirEnd = exit.transform.Find("OutEnd");
        var pipeObj = Place("Ice/FreezablePipe", new Vector3(-14f, 1.5f, 0f));
        var pipe = pipeObj.GetComponent<Icable>()!;
        // Counted now, because the pipe is destroyed before the debris is compared with it.
        int pieceCount = pipe.allIceItems.Length;
        Assert.True(pieceCount >= 10);
        Assert.All(pipe.allIceItems, i => Assert.Equal(TagLayers.LAYER_ICEFRACTURE, LayerMask.LayerToName(i.gameObject.layer)));
        w.RunFrame();

        var hand = new HandIce();
        var from = new Vector3(0f, 1f, 0f);
        var path = hand.laserRaycast(from, from + Vector3.UnitX * 30f);
        // The points are the mirror, the portal entrance, the exit and the pipe; the starting
        // point is not listed. Index 2 is the exit, where a new run begins.
        Assert.Equal(4, path.Count);
        Assert.True(path[2].isStart);
        Assert.Same(pipe, hand.icableTarget);

        // The pieces grow with the freeze and, as loose debris, no longer stop the beam.
        Assert.True(w.RunUntil(() => { hand.laserRaycast(from, from + Vector3.UnitX * 30f); return pipe.isFrozened(); }, 90));
        w.RunFrame();
        Assert.False(pipeObj);
        // Each piece of debris carries one ScaleDestroy, so their number shows that no piece was
        // lost.
        Assert.Equal(pieceCount, EngineObject.FindObjectsOfType<ScaleDestroy>().Count);
        Assert.Contains(SoundManager.Sound.pipeFracture, w.Sounds);
        path = hand.laserRaycast(from, from + Vector3.UnitX * 30f);
        // A new trace also clears the target when it no longer reaches an Icable.
        Assert.Null(hand.icableTarget);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void The_water_pool_has_its_surface_on_top_blends_its_own_material_and_splashes()
    {
        using var w = new IceWorld(repoAssets: true);
        var pool = Place("Ice/WaterPool", new Vector3(0f, -1f, 0f));
        pool.transform.localScale = new Vector3(6f, 2f, 3f);
        var water = pool.GetComponent<Water>()!;
        // The pool is centred at -1 and 2 high, so its top lies at -1 + 1 = 0.
        Assert.Equal(0f, water.waterTop!.position.Y, 4);
        Assert.True(pool.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("Water", water.meshRenderer!.sharedMaterial!.shader);
        Assert.NotNull(water.iceMat);

        var rock = new GameObject("rock");
        // A unit box centred at 0.3 reaches down to -0.2, just under the surface, so it meets the
        // water at once.
        rock.transform.position = new Vector3(1f, 0.3f, 0f);
        rock.AddComponent<BoxCollider>();
        rock.AddComponent<Rigidbody>();
        Assert.True(w.RunUntil(() => water.objInWater.Count > 0, 60));
        Assert.NotNull(EngineObject.FindObjectOfType<ParticleSystem>());

        pool.GetComponent<Icable>()!.startFrozen();
        w.RunFrames(10);
        // Ten frames of freezing are enough to move the blend away from zero.
        Assert.True(water.meshRenderer.material.GetFloat("_MixValue") > 0f);
        // Another pool from the same template keeps its own water.
        var other = Place("Ice/WaterPool", new Vector3(20f, -1f, 0f));
        Assert.Equal(0f, other.GetComponent<MeshRenderer>()!.material.GetFloat("_MixValue"));
        Assert.Empty(w.Log.Errors);
    }
}
