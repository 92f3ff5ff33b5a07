using Xunit;

namespace Frostbeam.Authoring.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
