namespace Stumpvale.Game.Match.Recording;

/// <summary>A record that cannot be read or played: why, in <see cref="Refusal"/>.</summary>
public sealed class MatchRecordException(MatchRefusal refusal) : Exception(refusal.Message)
{
    public MatchRefusal Refusal { get; } = refusal;

    public MatchRecordException(RefusalReason reason, string message) : this(new MatchRefusal(reason, message)) { }
}
