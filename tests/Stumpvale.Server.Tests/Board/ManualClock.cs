namespace Stumpvale.Server.Tests.Board;

/// <summary>A clock that says what the test sets.</summary>
sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
}
