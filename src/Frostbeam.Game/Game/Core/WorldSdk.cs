using System.Runtime.CompilerServices;
using Frostbeam.Sdk;

namespace Frostbeam.Game.Game.Core;

/// <summary>The SDK stand-ins keep their state in the current world, as the game's own services do; it ends with the world.</summary>
internal static class WorldSdk
{
    // Made at the world's first SDK call, after its host has given it its clock.
    private static readonly WorldLocal<SdkContext> s_context = new(static () => new SdkContext(EngineRuntime.Current.Clock), endsWithWorld: true);

    // Before any code of the game runs, so no SDK call lands in the process-wide fallback.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => SdkContext.LocateWith(static () => s_context.Value);
}
