/*
 * Tests the match record options at two levels: bad combinations go no further than
 * CommandLine.Parse, while real runs go through AppProcess, which gives back the exit code and
 * both output streams. Sound records come from RecordedMatches and spoilt ones from Damaged, which
 * writes into a temporary folder that Dispose deletes after each test.
 */
using Stumpvale.App;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>--verify and --replay on the command line: what they take, what they refuse, and their exit codes.</summary>
[Collection("Engine")] // --mode is checked against the game's table of modes, which tests may add to
[Trait("Tier", "Scene")]
public class MatchRecordCommandLineTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stumpvale-cli-records-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Flips one bit of byte 30 and leaves the stored checksum as it was, so the two no longer
    /// agree.
    /// </summary>
    string Damaged()
    {
        var bytes = RecordedMatches.Bytes("singlestump-revival-declined");
        bytes[30] ^= 1;
        var path = Path.Combine(_dir, "damaged.svmr");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, string[]> Bad => new()
    {
        { "--verify needs a match record file", ["--verify", ""] },
        { "--replay: there is no file", ["--replay", "/no/such/record.svmr"] },
        { "--contacts needs --verify", ["--contacts"] },
        { "--verify takes no other options", ["--verify", "{good}", "--headless", "--seconds", "2"] },
        { "--replay plays the record as it was", ["--replay", "{good}", "--mode", "2"] },
        { "--replay is given twice", ["--replay", "{good}", "--replay", "{good}"] },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void BadUses_AreRefusedInOneLine(string expected, string[] args)
    {
        // "{good}" in the table is swapped for the path of a real record, so these uses are
        // refused for their options and not for a missing file.
        var r = CommandLine.Parse(args.Select(a => a == "{good}" ? RecordedMatches.PathOf("daily-2026-12-24") : a).ToArray());
        Assert.False(r.Ok);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Verify_PrintsALineARecord_AndExits4WhenOneIsRefused()
    {
        string good = RecordedMatches.PathOf("singlestump-revival-declined");
        var ok = AppProcess.Run("--verify", good, "--contacts");
        Assert.True(ok.Code == 0, ok.Out + ok.Err);
        Assert.Contains("accepted: score 22, run-outs 2", ok.Out);
        // --contacts adds an indented line for each contact, eleven in this record.
        Assert.Equal(11, ok.Out.Split('\n').Count(l => l.StartsWith("  frame ", StringComparison.Ordinal)));

        var mixed = AppProcess.Run("--verify", good, "--verify", Damaged());
        // One refused record is enough to set the exit code, even beside an accepted one.
        Assert.Equal(VerifyCommand.RefusedExitCode, mixed.Code);
        Assert.Contains("refused (Damaged): the record's checksum does not match", mixed.Out);
    }

    [Fact]
    public void Replay_OfADamagedRecord_SaysWhyBeforeAnyWindowOpens()
    {
        var (code, _, err) = AppProcess.Run("--replay", Damaged(), "--data-dir", Path.Combine(_dir, "data"));
        // A replay that cannot start ends with 2, not with the code --verify uses for a refusal.
        Assert.Equal(2, code);
        Assert.Contains("checksum does not match", err);
        Assert.Single(err.Trim().Split('\n'));
    }
}
