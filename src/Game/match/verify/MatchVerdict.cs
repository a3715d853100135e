using Stumpvale.Game.Match.Recording;

namespace Stumpvale.Game.Match.Verification;

/// <summary>
/// What the verifier made of a record: accepted, or refused and why; the record (when it could be read), how its
/// replay ended, whether the ball's contacts came out bit for bit as recorded (a replay can end the same with
/// contacts that differ in their last bits on another processor family), the contacts' states when they were
/// kept, the frames played and the time it took.
/// </summary>
public sealed record MatchVerdict(bool Accepted, MatchRefusal? Refusal, MatchRecord? Record, MatchOutcome? Replayed,
    bool ContactsAgree, ContactState[] Contacts, int FramesPlayed, TimeSpan Elapsed)
{
    internal static MatchVerdict Refused(MatchRefusal refusal, MatchRecord? record, TimeSpan elapsed,
        MatchOutcome? replayed = null, ContactState[]? contacts = null, bool contactsAgree = false, int frames = 0) =>
        new(false, refusal, record, replayed, contactsAgree, contacts ?? [], frames, elapsed);

    public override string ToString() => Accepted
        ? $"accepted: {Replayed}{(ContactsAgree ? "" : "; the ball's contacts differ from the recorded ones")}"
        : $"refused ({Refusal!.Reason}): {Refusal.Message}";
}
