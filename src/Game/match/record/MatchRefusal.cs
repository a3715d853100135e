namespace Stumpvale.Game.Match.Recording;

/// <summary>A refused record: the reason, and a sentence that says what was wrong with it.</summary>
public sealed record MatchRefusal(RefusalReason Reason, string Message)
{
    public override string ToString() => $"{Reason}: {Message}";
}
