using Xunit;

namespace Frostbeam.Engine.Tests;

/// <summary>
/// Tests that set what every new world starts from (data directory, identity, settings) run alone, after the
/// parallel ones: a world made meanwhile by another test would start from them.
/// </summary>
[CollectionDefinition("process defaults", DisableParallelization = true)]
public sealed class ProcessDefaultsCollection { }
