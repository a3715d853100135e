using System.Net;
using Xunit;

namespace Stumpvale.Server.Tests.Matches;

/// <summary>One server for a class of tests (each test takes accounts of its own), on a clock at the evening of 2026-12-24.</summary>
public sealed class MatchServerFixture : IAsyncLifetime
{
    internal MatchServer Server = null!;
    public async Task InitializeAsync() => Server = await MatchServer.Start();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}
