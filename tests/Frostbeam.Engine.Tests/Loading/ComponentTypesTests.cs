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

        // A whole assembly written out and loaded as a game's would be: its classes exist when it loads.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Late" + name), typeof(object).Assembly);
        builder.DefineDynamicModule("Late").DefineType(name, TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour)).CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        var late = Assembly.Load(image.ToArray());

        Assert.Same(late.GetType(name), ComponentTypes.Find(name, out var error));
        Assert.Null(error);
    }
}
