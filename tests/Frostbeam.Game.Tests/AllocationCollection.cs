using Xunit;

namespace Frostbeam.Game.Tests;

/// <summary>
/// Tests that count the bytes a thread allocates run alone, after the parallel ones: under a fully loaded
/// machine the runtime's own work can land on a measuring thread and the count is then no longer the code's.
/// </summary>
[CollectionDefinition("allocation", DisableParallelization = true)]
public sealed class AllocationCollection { }
