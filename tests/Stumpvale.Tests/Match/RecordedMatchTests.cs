using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// Recorded matches of every mode, played again by the verifier, end exactly as they did: the score, the run-outs,
/// the frame of the end and the ball's state at every contact, bit for bit. This guards the physics, the draws and
/// the rules together: a change to any of them that moves a contact shows here. The verifier runs each match in a
/// game of its own thread, so these run beside the other tests, several at once.
/// </summary>
[Trait("Tier", "Scene")]
public class RecordedMatchTests
{
    static readonly MatchVerifier Verifier = new(new MatchVerifierOptions { UtcNow = () => new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero) });

    public static TheoryData<string> Names => new(RecordedMatches.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void ARecordedMatch_PlaysAgainToItsKnownEnd_ContactForContact(string name)
    {
        var known = RecordedMatches.Known.Single(k => k.Name == name);
        var verdict = Verifier.Verify(RecordedMatches.Bytes(name));
        Assert.True(verdict.Accepted, verdict.ToString());
        var o = verdict.Replayed!.Value;
        Assert.Equal(known.Mode, verdict.Record!.Mode);
        Assert.Equal((known.Score, known.RunOuts, known.Throws, known.End, known.EndFrame), (o.Score, o.RunOuts, o.Throws, o.End, o.EndFrame));
        // The bits of every contact: a change here without a new MatchRules.Version would refuse players' records.
        Assert.True((known.Contacts, known.Digest) == (o.Contacts, o.ContactDigest),
            $"{name}: {o.Contacts} contacts, digest {o.ContactDigest:x8}; known {known.Contacts}, {known.Digest:x8}. If the match's rules changed, raise MatchRules.Version and record these matches again (Match/Records/README.md)");
        Assert.True(verdict.ContactsAgree);
    }

    [Fact]
    public void FourThreadsVerifyingAtOnce_ReachWhatOneThreadDoes()
    {
        var names = RecordedMatches.Names.ToArray();
        var alone = names.Select(n => Verifier.Verify(RecordedMatches.Bytes(n)).Replayed).ToArray();
        var work = Enumerable.Range(0, 2 * names.Length).Select(i => names[i % names.Length]).ToArray();
        var together = new MatchOutcome?[work.Length];
        Parallel.For(0, work.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            together[i] = Verifier.Verify(RecordedMatches.Bytes(work[i])).Replayed);
        for (int i = 0; i < work.Length; i++) Assert.Equal(alone[i % names.Length], together[i]);
    }

    [Fact]
    public void TheVerifiersContactList_HoldsEveryContact_WithItsBitsInHex()
    {
        var verifier = new MatchVerifier(new MatchVerifierOptions { KeepContacts = true });
        var verdict = verifier.Verify(RecordedMatches.Bytes("singlestump-revival-declined"));
        Assert.Equal(verdict.Replayed!.Value.Contacts, verdict.Contacts.Length);
        var crc = new ContactLog();
        foreach (var c in verdict.Contacts) crc.Add(c);
        Assert.Equal(verdict.Replayed.Value.ContactDigest, crc.Digest);
        Assert.Contains(verdict.Contacts, c => c.Piece >= 0);
        Assert.Matches(@"^frame \d+ step \d+ \S+ point [0-9a-f]{8}:[0-9a-f]{8}:[0-9a-f]{8} pos ", verdict.Contacts[0].Describe());
    }

    [Fact]
    public void AVerificationCancelled_Ends_AndTheThreadVerifiesTheNextAsUsual()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.Throws<OperationCanceledException>(() => Verifier.Verify(RecordedMatches.Bytes("classic-revived-with-coins"), cancelled.Token));
        Assert.True(Verifier.Verify(RecordedMatches.Bytes("singlestump-revival-declined")).Accepted);
    }
}
