using System.Reflection;
using System.Reflection.Emit;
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

        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Late" + name), AssemblyBuilderAccess.RunAndCollect);
        var type = asm.DefineDynamicModule("Late").DefineType(name, TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        var made = type.CreateType();

        Assert.Same(made, ComponentTypes.Find(name, out var error));
        Assert.Null(error);
    }
}
