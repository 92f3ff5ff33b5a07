using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

// Alone: the new assembly announces itself before its type exists, and a look-up by a test running
// beside this one in that moment rebuilds the process-wide tables without it.
[Collection("process defaults")]
public class ComponentTypesTests
{
    /// <summary>
    /// The name tables are built once and kept: a component class from an assembly loaded after the first
    /// look-up (a mod, a tool's plug-in, a game assembly the first scene did not need) must still be found.
    /// </summary>
    [Fact]
    public void A_component_from_an_assembly_loaded_after_the_first_look_up_is_found_by_name()
    {
        Assert.NotNull(ComponentTypes.Find(nameof(Transform), out _));
        string name = "LateComponent" + Guid.NewGuid().ToString("N");
        Assert.Null(ComponentTypes.Find(name, out var missing));
        Assert.Contains("no component type", missing);

        var late = LateAssembly.Load(name, typeof(Behaviour));

        Assert.Same(late.GetType(name), ComponentTypes.Find(name, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// Scene plans are read again when the generation moves. Only an assembly building on the engine can add a
    /// component class; one that can't (a framework assembly loaded late) must leave the plans as they are.
    /// </summary>
    [Theory]
    [InlineData(typeof(Behaviour), 1)]
    [InlineData(typeof(object), 0)]
    public void The_generation_moves_only_when_an_assembly_that_can_hold_components_loads(Type baseType, int moves)
    {
        int before = ComponentTypes.Generation;
        LateAssembly.Load("Gen" + Guid.NewGuid().ToString("N"), baseType);
        Assert.Equal(before + moves, ComponentTypes.Generation);
    }
}
