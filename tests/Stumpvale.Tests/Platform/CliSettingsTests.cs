using Stumpvale.App;
using Stumpvale.Game;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Unit")]
public class CliSettingsTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();
    string SettingsPath => _dir.File(SettingsFile.FileName);

    public CliSettingsTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    static void AssertDefaults(GameSettings s)
    {
        var d = new GameSettings();
        Assert.Equal(d with { AllowedLinkSchemes = s.AllowedLinkSchemes, ShareTargets = s.ShareTargets }, s);
        Assert.Equal(d.AllowedLinkSchemes, s.AllowedLinkSchemes);
        Assert.Equal(d.ShareTargets, s.ShareTargets);
    }

    [Fact]
    public void FirstRun_WritesTheDefaultsAndReadsThemBack()
    {
        var first = SettingsFile.LoadOrCreate(_dir.Path);
        AssertDefaults(first);
        Assert.Equal("rewardedVideo", first.SecondAdPlacement);
        Assert.Equal("TestTopic", first.PushTopic);
        Assert.Equal(["http", "https", "mailto"], first.AllowedLinkSchemes);

        var text = File.ReadAllText(SettingsPath);
        foreach (var field in new[] { "WebsiteUrl", "PrivacyUrl", "StoreUrl", "FeedbackUrl", "URL_DB", "LoginTimeoutSeconds", "AdAppId", "AdInterstitialId", "AdRewardedId", "SecondAdGameId", "SecondAdPlacement", "PushTopic", "AllowedLinkSchemes" })
            Assert.Contains($"\"{field}\"", text);

        AssertDefaults(SettingsFile.LoadOrCreate(_dir.Path));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void EditedFile_IsReadAndMissingFieldsTakeTheirDefaults()
    {
        File.WriteAllText(SettingsPath, """
            {
              // a comment and a trailing comma are forgiven
              "WebsiteUrl": "https://other.example/",
              "allowedlinkschemes": ["https", "steam"],
            }
            """);
        var s = SettingsFile.LoadOrCreate(_dir.Path);
        Assert.Equal("https://other.example/", s.WebsiteUrl);
        Assert.Equal(["https", "steam"], s.AllowedLinkSchemes);
        Assert.Equal(new GameSettings().PrivacyUrl, s.PrivacyUrl);
        Assert.Equal("rewardedVideo", s.SecondAdPlacement);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("{ \"WebsiteUrl\": ", "not valid JSON")]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1, 2, 3]", "holds a list instead of an object")]
    [InlineData("\"https://stumpvale.example/\"", "holds a text instead of an object")]
    [InlineData("null", "holds null instead of an object")]
    public void DamagedFile_IsReportedKeptAndTheDefaultsUsed(string content, string what)
    {
        File.WriteAllText(SettingsPath, content);
        AssertDefaults(SettingsFile.LoadOrCreate(_dir.Path));
        Assert.Equal(content, File.ReadAllText(SettingsPath));   // left for the player to mend
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SettingsPath, error.Message);
        Assert.Contains(what, error.Message);
    }

    [Theory]
    [InlineData("\"PrivacyUrl\": 42", "'PrivacyUrl' should be a text, not a number")]
    [InlineData("\"PrivacyUrl\": null", "'PrivacyUrl' is null")]
    [InlineData("\"AllowedLinkSchemes\": \"https\"", "'AllowedLinkSchemes' should be a list of texts, not a text")]
    [InlineData("\"AllowedLinkSchemes\": [\"https\", \"not a scheme\"]", "'AllowedLinkSchemes' holds 'not a scheme'")]
    [InlineData("\"AllowedLinkSchemes\": [\"https\", \"\"]", "'AllowedLinkSchemes' holds ''")]
    // An empty entry stopped the game at start-up.
    [InlineData("\"AllowedLinkSchemes\": [\"https\", null]", "'AllowedLinkSchemes' holds an empty entry")]
    // Numbers were said to be lists of texts.
    [InlineData("\"LoginTimeoutSeconds\": 1.5", "'LoginTimeoutSeconds' should be a whole number, not a number")]
    [InlineData("\"AttractIdleSeconds\": \"sixty\"", "'AttractIdleSeconds' should be a number, not a text")]
    [InlineData("\"ShareTargets\": \"x\"", "'ShareTargets' should be a list of share targets")]
    public void WrongField_CostsOnlyThatField(string badField, string what)
    {
        File.WriteAllText(SettingsPath, $$"""{ "WebsiteUrl": "https://kept.example/", {{badField}} }""");
        var s = SettingsFile.LoadOrCreate(_dir.Path);
        Assert.Equal("https://kept.example/", s.WebsiteUrl);
        Assert.Equal(new GameSettings().PrivacyUrl, s.PrivacyUrl);
        Assert.Equal(new GameSettings().AllowedLinkSchemes, s.AllowedLinkSchemes);
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(what, error.Message);
    }

    [Fact]
    public void UnknownField_IsAWarningAndIgnored()
    {
        File.WriteAllText(SettingsPath, """{ "PushTopic": "Other", "Colour": "blue" }""");
        var s = SettingsFile.LoadOrCreate(_dir.Path);
        Assert.Equal("Other", s.PushTopic);
        var w = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, w.Level);
        Assert.Contains("'Colour'", w.Message);
    }
}
