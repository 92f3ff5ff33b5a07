using Xunit;

namespace Frostbeam.Authoring.Tests;

/// <summary>The game keeps process-wide state, so worlds run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
