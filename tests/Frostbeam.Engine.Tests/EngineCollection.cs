/*
 * Keeps tests in the "engine" collection from running alongside other collections.
 */
using Xunit;

namespace Frostbeam.Engine.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
