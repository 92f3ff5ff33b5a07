using Xunit;

namespace Frostbeam.Render.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
