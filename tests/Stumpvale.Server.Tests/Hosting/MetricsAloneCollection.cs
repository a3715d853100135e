using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>Tests that must not share the process with other servers while they run.</summary>
[CollectionDefinition(MetricsTests.Alone, DisableParallelization = true)]
public sealed class MetricsAloneCollection;
