using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

/// <summary>
/// A kinematic body moved onto a non-dynamic one, where only one of the two listens: the listener hears the
/// contact begin and end, however many listeners the world has and when its listener arrived.
/// </summary>
[Trait("Category", "unit")]
public class OneSidedQueryContactTests
{
    public static TheoryData<string, bool, bool, bool> Cases()
    {
        var data = new TheoryData<string, bool, bool, bool>();
        foreach (var listener in new[] { "mover", "under" })
            foreach (var kinematicUnder in new[] { false, true })
                foreach (var late in new[] { false, true })
                    foreach (var crowd in new[] { false, true })
                        data.Add(listener, kinematicUnder, late, crowd);
        return data;
    }

    private static GameObject Make(string name, Vector3 at, bool kinematic)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        if (kinematic)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        return go;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_listening_side_hears_the_contact(string listener, bool kinematicUnder, bool late, bool crowd)
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.ContactPairs = ContactPairsMode.All;
        // other listeners far off, more than a body looks through one by one
        if (crowd)
            for (int i = 0; i < 80; i++) Make("crowd" + i, new Vector3(-40f + i, -20f, 0f), false).AddComponent<ContactLog>();
        var under = Make("under", Vector3.Zero, kinematicUnder);
        var mover = Make("mover", new Vector3(0f, 3f, 0f), true);
        var ears = listener == "under" ? under : mover;
        ContactLog? log = late ? null : ears.AddComponent<ContactLog>();
        host.Steps(2);

        for (int i = 0; i < 22; i++)
        {
            mover.transform.position -= new Vector3(0f, 0.1f, 0f);
            host.Steps(1);
            // the listener arrives while the mover is already on its way
            if (late && i == 5) log = ears.AddComponent<ContactLog>();
        }
        host.Steps(10);
        Assert.NotNull(log);
        string other = listener == "under" ? "mover" : "under";
        Assert.Equal(1, log!.Count("CollisionEnter", other));
        Assert.Equal(0, log.Count("CollisionExit"));

        mover.transform.position = new Vector3(0f, 3f, 0f);
        host.Steps(3);
        Assert.Equal(1, log.Count("CollisionExit", other));
        Assert.Equal(0, host.Runtime.Physics.ActiveQueryPairs);
    }
}
