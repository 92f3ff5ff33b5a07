/*
 * Follows a pipe from its completed freeze to the disappearance of its debris. Shattered loads the
 * "fracture" scene, freezes the pipe and returns the world one frame after completion, with the
 * pieces it looked up beforehand. The tests then check the components put on the pieces, their
 * fall, their rest on the floor and their shrinking. Each test takes over the returned world and
 * must dispose it.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>A frozen pipe shattering into debris.</summary>
[Trait("Category", "unit")]
public class IceFractureTests
{
    private static (IceWorld w, Icable icable, GameObject[] pieces) Shattered(float timeScale = 1f)
    {
        var w = new IceWorld("fracture");
        // A fixed throw in this world: with random ones the pieces now and then knock each other mid-air.
        GameRandom.Current = new Random(12345);
        var icable = w.Get<Icable>("Pipe");
        // Fetched while the pipe is whole, so the references can be followed after the pipe is
        // gone.
        var pieces = new[] { w.Object("Ice0"), w.Object("Ice1"), w.Object("Ice2") };
        w.RunFrame();
        // Set before freezing starts; freezing runs on real time, so the 30-frame limit below fits
        // both time scales.
        Time.timeScale = timeScale;
        icable.startFrozen();
        Assert.True(w.RunUntil(() => icable.isFrozened(), 30));
        // Gives the break-up one more frame, after which the pipe is gone and the pieces are
        // loose.
        w.RunFrame();
        return (w, icable, pieces);
    }

    [Fact]
    public void The_pipe_goes_and_its_active_pieces_become_loose_debris()
    {
        var (w, icable, pieces) = Shattered();
        using var _ = w;
        Assert.Null(GameObject.Find("Pipe"));
        Assert.Null(GameObject.Find("Spare"));
        Assert.Equal(new[] { SoundManager.Sound.pipeFracture }, w.Sounds);
        // Gone from the scene, the Icable still reads as frozen for whoever gathered it.
        Assert.True(icable.isFrozened());
        foreach (var piece in pieces)
        {
            // Tests the object's own truth value, which is false once it has been destroyed.
            Assert.True(piece);
            Assert.Null(piece.transform.parent);
            var rb = piece.GetComponent<Rigidbody>()!;
            Assert.Equal(RigidbodyInterpolation.Interpolate, rb.interpolation);
            // This force adds a second gravity to the ordinary one, which gives the doubled fall
            // measured below.
            Assert.Equal(Physics.gravity, piece.GetComponent<ConstantForce>()!.force);
            // A collider fitted to the piece's mesh: its box around the mesh, a sphere for a sphere.
            var col = Assert.Single(piece.GetComponents<Collider>());
            Assert.IsType(piece.name == "Ice2" ? typeof(SphereCollider) : typeof(BoxCollider), col);
            var (want, got) = (MeshBounds(piece), col.bounds);
            Assert.True(Vector3.Distance(want.min, got.min) < 1e-3f && Vector3.Distance(want.max, got.max) < 1e-3f,
                $"{piece.name}: collider {got.min}..{got.max}, mesh {want.min}..{want.max}");
            var sd = piece.GetComponent<ScaleDestroy>()!;
            Assert.Equal((2f, 0.5f), (sd.scaleDelayTime, sd.scaleTime));
            Assert.True(piece.GetComponent<MeshRenderer>()!.enabled);
            // Thrown upward: the kick's upward part (1.5 × 180) outweighs the random one (at most 180).
            Assert.True(rb.velocity.Y > 0f, $"{piece.name} {rb.velocity}");
        }
    }

    /// <summary>The world box around the piece's drawn mesh.</summary>
    internal static (Vector3 min, Vector3 max) MeshBounds(GameObject piece)
    {
        var m = piece.transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Transforms each vertex rather than the corners of a local box, which would give too
        // large a box for a rotated piece. A mesh without vertices would leave min above max.
        foreach (var v in piece.GetComponent<MeshRenderer>()!.drawnMesh.vertices)
        {
            var p = Vector3.Transform(v, m);
            (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        }
        return (min, max);
    }

    [Fact]
    public void Debris_lands_and_rests_on_the_floor_before_it_shrinks()
    {
        var (w, _, pieces) = Shattered();
        using var __ = w;
        // 105 frames are 1.75 s, long enough to land and still short of the 2 s delay before
        // shrinking.
        w.RunFrames(105);
        float top = 0.5f;
        foreach (var piece in pieces)
        {
            var rb = piece.GetComponent<Rigidbody>()!;
            // Measures the height of the piece's centre above the floor; the range covers
            // different shapes and resting poses.
            Assert.InRange(piece.transform.position.Y, top + 0.28f, top + 0.65f);
            Assert.InRange(MathF.Abs(rb.velocity.Y), 0f, 0.2f);
        }
    }

    [Fact]
    public void Debris_falls_at_twice_gravity()
    {
        var (w, _, pieces) = Shattered();
        using var __ = w;
        // Skips the first moments after the throw, so only free fall is measured.
        w.RunFrames(6);
        var rb = pieces[1].GetComponent<Rigidbody>()!;
        float v0 = rb.velocity.Y, t0 = Time.fixedTime;
        w.RunFrames(15);
        // Velocity changes in physics steps, so it is divided by fixed time; frame time could
        // include part of a step and skew the result.
        float a = (rb.velocity.Y - v0) / (Time.fixedTime - t0);
        Assert.Equal(2f * Physics.gravity.Y, a, 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void Debris_shrinks_away_after_two_seconds_of_real_time(float timeScale)
    {
        var (w, _, pieces) = Shattered(timeScale);
        using var __ = w;
        var full = pieces.Select(p => p.transform.localScale).ToArray();
        // About 1.83 s of real time: the scale must be untouched, whatever the time scale.
        w.RunFrames(110);
        for (int i = 0; i < pieces.Length; i++) Assert.Equal(full[i], pieces[i].transform.localScale);
        float shrinkFrames = 0.5f / timeScale * 60f;
        // The delay runs on real time but the shrinking on game time, 30 frames at normal speed
        // and 150 at 0.2. A delay in game time would need 600 frames at 0.2 and overrun this
        // limit.
        Assert.True(w.RunUntil(() => pieces.All(p => !p), (int)shrinkFrames + 20));
    }
}
