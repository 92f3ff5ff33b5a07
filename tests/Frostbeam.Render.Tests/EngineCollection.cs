using Xunit;

namespace Frostbeam.Render.Tests;

/// <summary>
/// Every test that touches the engine's global state runs here, one at a time. The window fixture opens the
/// process's single window lazily, on the first test that draws.
/// </summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection : ICollectionFixture<Support.RenderWindowFixture> { }
