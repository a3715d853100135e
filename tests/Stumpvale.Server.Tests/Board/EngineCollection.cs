using Xunit;

namespace Stumpvale.Server.Tests.Board;

// Tests that add sinks to the platform's static log, or install a game's services (which replace its sinks), run apart
// from each other.
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection;
