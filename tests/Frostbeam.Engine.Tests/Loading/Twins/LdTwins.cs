/*
 * Declares two empty behaviours that share a simple name, so only the namespace-qualified name
 * picks out one of them.
 */
#pragma warning disable IDE0130 // two namespaces holding one class name, for the loader to tell apart
namespace Frostbeam.Engine.Tests.Loading.TwinA
{
    public sealed class LdTwin : Frostbeam.Engine.Scenes.Behaviour { }
}

namespace Frostbeam.Engine.Tests.Loading.TwinB
{
    public sealed class LdTwin : Frostbeam.Engine.Scenes.Behaviour { }
}
