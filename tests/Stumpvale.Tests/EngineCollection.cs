using Xunit;

namespace Stumpvale.Tests;

/// <summary>Tests that touch the process-wide engine, facades and static game state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection;
