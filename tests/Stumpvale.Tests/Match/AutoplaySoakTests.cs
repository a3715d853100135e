using System.Diagnostics;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Stumpvale.Tests.Match;

/// <summary>Many matches in a row over every mode: no error and the coins add up.</summary>
[Collection("Engine")]
[Trait("Tier", "Soak")]
public class AutoplaySoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Soak_TwoHundredMatchesOverEveryMode_NoErrors_AndTheCoinsAddUp()
    {
        var sw = Stopwatch.StartNew();
        var (code, session, host) = AutoplayTests.Run(200, 0, 2024);
        using var _ = host;
        output.WriteLine($"{sw.Elapsed.TotalSeconds:0.0} s wall for {host.Engine.FrameCount} frames");
        foreach (var l in session.Lines.Take(8)) output.WriteLine(l);
        Assert.Equal(0, code);
        Assert.Equal(200, session.Played);
        var errors = host.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().ToList();
        Assert.Empty(errors);
        // From the summary lines alone: every finished match (modes 1 to 3) pays its score in; the endless
        // matches are left without a game over; the k-th coin revival of a match costs 50, then 100.
        // Of the daily challenges only the day's first pays.
        long paidIn = 0, spent = 0;
        bool dailyPaid = false;
        foreach (var line in session.Lines)
        {
            int Field(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(line, $@"\b{name}=(\d+)").Groups[1].Value);
            int mode = Field("mode");
            if (mode == 5) { if (!dailyPaid) paidIn += Field("score"); dailyPaid = true; }
            else if (mode != 4) paidIn += Field("score");
            spent += Field("revivals") switch { 0 => 0, 1 => 50, _ => 150 };
        }
        Assert.True(paidIn > 0);
        Assert.Equal(paidIn - spent, GameConstants.TotalCoins);
        Assert.Equal(paidIn - spent, session.CoinsPaidIn - session.CoinsSpent);
        Assert.Contains(session.Lines, l => !l.Contains("revivals=0"));
        foreach (int m in new[] { 1, 2, 3, 4, 5 }) Assert.Contains(session.Lines, l => l.Contains($"mode={m}"));
    }
}
