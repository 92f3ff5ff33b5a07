/*
 * Keeps the "engine" collection from running in parallel with other collections.
 */
using Xunit;

namespace Frostbeam.Game.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
