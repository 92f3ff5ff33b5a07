using Xunit;

namespace Frostbeam.Game.Tests;

/// <summary>
/// Tests that talk to a stand-in server run one at a time: a server holding a request on purpose is counted
/// for the whole process (see <see cref="LiveNetwork.Held"/>), and that count decides whether a world's frames
/// keep to the wall clock, so two of these side by side would pace each other.
/// </summary>
[CollectionDefinition("network", DisableParallelization = true)]
public sealed class NetworkCollection { }
