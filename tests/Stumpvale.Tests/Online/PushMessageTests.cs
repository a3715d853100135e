using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Stumpvale.Game.Online;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>A message published on the topic: shown in the game, and on the desktop when the window is not focused; once.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class PushMessageTests
{
    sealed class RecordingNotifier : IDesktopNotifier
    {
        public readonly ConcurrentQueue<(string, string)> Shown = new();
        public void Notify(string title, string body) => Shown.Enqueue((title, body));
    }

    static void Publish(OnlineFixture f, string id, string title, string body)
    {
        var message = new JsonObject { ["id"] = id, ["title"] = title, ["body"] = body, ["sent"] = WallClock.UtcNow.ToString("O") };
        f.Db.Child(TopicMessaging.Prefix + "TestTopic").RunTransaction(_ => TransactionResult.Success(message)).GetAwaiter().GetResult();
    }

    [Fact]
    public void AMessageOnTheTopic_ShowsInTheBanner_AndOnTheDesktopOnlyWhenTheWindowIsNotFocused_Once()
    {
        var desktop = new RecordingNotifier();
        using var f = new OnlineFixture(messaging: db => new TopicMessaging(db), notifier: desktop);
        Publish(f, "m1", "Cup final", "Double coins tonight");
        Assert.True(f.Until(() => f.Obj("PanelOnlineNotice").activeSelf));
        Assert.Equal("Cup final: Double coins tonight", f.Host.Get<Text>("TxtOnlineNotice").text);
        Assert.Empty(desktop.Shown);                       // the window has the focus: the banner says it

        f.Host.SetFocus(false);
        Publish(f, "m2", "Rain delay", "Play resumes at 4");
        Assert.True(f.Until(() => desktop.Shown.Count == 1));
        Assert.Equal(("Rain delay", "Play resumes at 4"), desktop.Shown.Single());
        Publish(f, "m2", "Rain delay", "Play resumes at 4");  // the same message again (a reconnect): not shown twice
        f.Host.RunSeconds(0.5f);
        Assert.Single(desktop.Shown);
        Assert.Equal("m2", PlayerPrefs.GetString("KWB_TopicSeen_TestTopic"));
    }

    [Fact]
    public void Analytics_GoToTheServerInBatches_OnlyWithThePlayersConsent()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        using var outbox = new Outbox(dir.Path);
        var analytics = new LocalAnalytics(dir.Path);
        analytics.ShareWith(outbox, () => PlayerSettings.ShareUsage);
        Stumpvale.Platform.Online.Use(null, null, analytics: analytics);
        HandleLB.verNo = "1.2.3";
        try
        {
            for (int i = 0; i < LocalAnalytics.BatchSize; i++) HandleLB.GALogScreen("MainMenu", "version");
            Assert.Equal(0, outbox.Count);                     // no consent: only the local file
            PlayerSettings.ShareUsage = true;
            for (int i = 0; i < LocalAnalytics.BatchSize + 3; i++) HandleLB.GALogScreen("MainMenu", "version");
            var batch = Assert.Single(outbox.Pending());
            Assert.Equal(OutboxKinds.Analytics, batch.Kind);
            var events = JsonNode.Parse(batch.Payload)!["events"]!.AsArray();
            Assert.Equal(LocalAnalytics.BatchSize, events.Count);
            Assert.Equal("MainMenu", (string)events[0]!["name"]!);
            Assert.DoesNotContain("1.2.3", batch.Payload);        // names and days only leave the machine
            analytics.Dispose();                                    // the last 3 go at the close
            Assert.Equal(2, outbox.Count);
            GameConstants.UserName = "Ria";
            HandleLB.SetFBUserID();
            var file = File.ReadAllText(Path.Combine(dir.Path, LocalAnalytics.FileName));
            Assert.Contains("\"user_id\"", file);
            Assert.Contains("Ria", file);
            Assert.Contains("event:MainMenu", file);
        }
        finally { Stumpvale.Platform.Online.Clear(); }
    }
}
