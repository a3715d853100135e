using System.Text.RegularExpressions;
using Stumpvale.App;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>
/// The modes, the keys and the trophies each live in one table; the command line's help, the settings screen and the
/// README say what the tables say.
/// </summary>
[Collection("Engine"), Trait("Tier", "Unit")] // other tests add modes to the table for a while
public class ListsOnceTests
{
    static readonly string Readme = File.ReadAllText(Path.Combine(NativeProgram.RepoRoot(), "README.md"));

    // The README's prose wraps anywhere: compare its words, not its lines.
    static string Flat(string text) => Regex.Replace(text, @"\s+", " ");

    [Fact]
    public void ModeList_IsTheTablesModes_InTheHelpAndTheReadme()
    {
        Assert.Equal("1 classic match, 2 time trial, 3 single stump, 4 practice, 5 daily challenge", CommandLine.ModeList);
        Assert.Contains(CommandLine.ModeList, CommandLine.Usage);
        var row = Readme.Split('\n').Single(l => l.StartsWith("| `--mode N` |", StringComparison.Ordinal));
        Assert.Contains(CommandLine.ModeList, row);
    }

    [Fact]
    public void ModeList_FollowsTheTable_WhenAModeIsAdded()
    {
        var extra = GameModes.Other(9) with { Card = new ModeCard("NIGHT MATCH", "Under the lights") };
        GameModes.Add(extra);
        try { Assert.EndsWith(", 9 night match", CommandLine.ModeList); }
        finally { GameModes.Remove(9); }
    }

    [Fact]
    public void Keys_AreTheTablesKeys_OnTheSettingsScreenInTheHelpAndTheReadme()
    {
        Assert.Equal(
            "<b>Esc</b> back    <b>Space</b> pause in a match    <b>F11</b> full screen\n<b>F12</b> screenshot    <b>Arrows, Tab</b> move    <b>Enter</b> press",
            GameKeys.RichText());
        Assert.Contains("Keys in the window: " + GameKeys.PlainText() + ".", CommandLine.Usage);
        Assert.Contains("list them: " + GameKeys.PlainText() + ".", Flat(Readme));
    }

    [Fact]
    public void TrophyTable_InTheReadme_IsTheCatalog()
    {
        var rows = Readme.Split('\n').Where(l => Regex.IsMatch(l, @"^\| \d+ \| ")).ToList();
        Assert.Equal(TrophyCatalog.PerType, rows.Count);
        for (int n = 0; n < TrophyCatalog.PerType; n++)
        {
            var cells = rows[n].Trim().Trim('|').Split(" | ");
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0].Trim());
            for (int type = 1; type <= TrophyCatalog.Types; type++)
            {
                var t = TrophyCatalog.Shared(type).trophies[n];
                Assert.Equal($"{t.trophyTitle}: {t.trophyDesc}", cells[type].Trim());
            }
        }
    }

    [Fact]
    public void TrophyKeys_MadeBeforePlay_AreTheCatalogsStoredRange()
    {
        var catalog = Enumerable.Range(1, TrophyCatalog.Types)
            .SelectMany(type => Enumerable.Range(0, TrophyCatalog.PerType).Select(number => (type, number)));
        Assert.Equal(catalog.Order(), GameConstants.PreparedTrophyKeys.Order());
    }

    // The text of the parenthesis that opens with `open`, nested ones included.
    static string Parenthesis(string open)
    {
        int start = Readme.IndexOf(open, StringComparison.Ordinal);
        Assert.True(start >= 0, open + " is not in the README");
        int depth = 0;
        for (int i = start; i < Readme.Length; i++)
        {
            if (Readme[i] == '(') depth++;
            else if (Readme[i] == ')' && --depth == 0) return Readme[start..i];
        }
        throw new InvalidOperationException(open + " is not closed");
    }

    static IEnumerable<string> Names(string text) => Regex.Matches(text, @"`([A-Za-z_]+)`").Select(m => m.Groups[1].Value);

    [Fact]
    public void DataFolderSettings_AreWhereTheReadmeSaysTheyLive()
    {
        var inFile = Names(Parenthesis("(`settings.json`:")).ToList();
        var fileFields = typeof(Game.GameSettings).GetProperties().Select(p => p.Name).ToHashSet();
        Assert.NotEmpty(inFile);
        Assert.All(inFile.Where(n => n != "auto"), n => Assert.Contains(n, fileFields));

        var inProfile = Names(Parenthesis("(`prefs.db`,")).Where(n => n.StartsWith("KWB_", StringComparison.Ordinal)).ToList();
        var profileKeys = typeof(PlayerSettings).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        Assert.Equal(3, inProfile.Count);
        Assert.All(inProfile, k => Assert.Contains(k, profileKeys));
    }
}
