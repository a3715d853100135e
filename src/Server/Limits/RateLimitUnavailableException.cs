namespace Stumpvale.Server.Limits;

/// <summary>The shared counters cannot be reached: the try is refused (a limit that cannot count does not let through).</summary>
public sealed class RateLimitUnavailableException(string message, Exception inner) : Exception(message, inner);
