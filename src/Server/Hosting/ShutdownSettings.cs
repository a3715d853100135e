namespace Stumpvale.Server.Hosting;

/// <summary>The "Shutdown" settings: how an instance leaves on SIGTERM.</summary>
public sealed class ShutdownSettings
{
    public const string Section = "Shutdown";

    /// <summary>
    /// Seconds between readiness turning 503 and the server closing its listening sockets, so a load balancer that
    /// probes /health/ready stops sending here first. Requests that arrive meanwhile are still served.
    /// </summary>
    public int ReadinessDelaySeconds { get; set; }

    /// <summary>Seconds the requests in flight get to finish after that; then they are cut and the process exits.</summary>
    public int TimeoutSeconds { get; set; } = 10;

    /// <summary>The reconnection delay, in milliseconds, the closed event streams are given.</summary>
    public int ReconnectMs { get; set; } = 1000;
}
