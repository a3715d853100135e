using Xunit;

namespace Stumpvale.Tests;

/// <summary>
/// Tests that touch the process-wide engine, facades and static game state run one at a time, after the
/// classes outside this collection (pure unit tests), which run in parallel with each other.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection;
