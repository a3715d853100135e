namespace Stumpvale.Platform;

/// <summary>A failed database operation. <see cref="IsTransient"/>: the same request may succeed later (busy, network).</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(string message, bool isTransient = false, Exception? inner = null, TimeSpan? retryAfter = null) : base(message, inner)
    {
        IsTransient = isTransient;
        RetryAfter = retryAfter;
    }

    public bool IsTransient { get; }

    /// <summary>How long the server asked to be left alone (a 429's or a 503's Retry-After), when it said.</summary>
    public TimeSpan? RetryAfter { get; }

    /// <summary>The HTTP status the server answered with, when the failure was an answer.</summary>
    public int? Status { get; init; }
}
