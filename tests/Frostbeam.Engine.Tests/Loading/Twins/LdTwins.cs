namespace Frostbeam.Engine.Tests.Loading.TwinA
{
    public sealed class LdTwin : Frostbeam.Engine.Behaviour { }
}

namespace Frostbeam.Engine.Tests.Loading.TwinB
{
    public sealed class LdTwin : Frostbeam.Engine.Behaviour { }
}
