using System.Reflection;
using System.Reflection.Emit;

namespace Frostbeam.Engine.Tests.Loading;

/// <summary>A whole assembly written out and loaded as a game's or a tool's would be, after the process started.</summary>
internal static class LateAssembly
{
    /// <summary>Loads a new assembly holding one public class <paramref name="typeName"/> deriving from <paramref name="baseType"/>.</summary>
    public static Assembly Load(string typeName, Type baseType)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Late" + typeName), typeof(object).Assembly);
        builder.DefineDynamicModule("Late").DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, baseType).CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        return Assembly.Load(image.ToArray());
    }
}
