using System.Diagnostics;
using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The text share, rate and feedback from the menu, and the share sheet's choices.</summary>
[Trait("Tier", "Scene")]
[Collection("Engine")]
public class ShareTests
{
    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    static string Message => NativeTextShare.Promotion + "\n" + GameSettings.Current.StorePageUrl;

    [Fact]
    public void Share_StartsTheSpecifiedIntent_StaysBusyUntilTheFocusIsBack_ThenSharesAgain()
    {
        using var m = new MenuFixture().FirstRunProfile().Open();
        var share = m.Get<NativeTextShare>("ScreenshotShare");
        m.Host.Click("BtnShareScore");

        var sent = Assert.Single(ShareIntents.Recorded);
        Assert.Equal(new SentIntent("android.intent.action.SEND", "text/plain", "Are you up for the ultimate runout challenge?",
            "Dreaming of lifting the World Cup? Check out Stumpvale and create your legacy by running out the top cricket batsmen. Beat the world records!\n"
            + GameSettings.Current.StorePageUrl, null, true, "Share your high score"), sent);
        Assert.True(Won(2, 1));
        Assert.NotNull(ShareSheet.Current);
        Assert.False(m.Host.Engine.HasFocus);
        Assert.True(share.isProcessing);

        // A tap while busy opens no second sheet but still calls the award.
        share.ShareText();
        Assert.Single(ShareIntents.Recorded);
        Assert.Contains(m.Host.Logs.Entries, e => e.Message == "Is Trophy Unlocked = True");

        m.Host.Step(3);
        Assert.True(share.isProcessing);
        m.Host.Click("BtnShareCancel");
        Assert.Null(ShareSheet.Current);
        Assert.True(m.Host.Engine.HasFocus);
        m.Host.Step(1);
        Assert.False(share.isProcessing);

        m.Host.Click("BtnShareScore");
        Assert.Equal(2, ShareIntents.Recorded.Count);
    }

    [Fact]
    public void CopyChoice_PutsTheMessageOnTheClipboard_AndBackKeyClosesOnlyTheSheet()
    {
        using var m = new MenuFixture().FirstRunProfile().Open();
        m.Host.Click("BtnShareScore");
        m.Host.Click("BtnShareCopy");
        Assert.Equal(Message, m.Host.Clipboard.GetText());
        Assert.Null(ShareSheet.Current);

        m.Host.Click("BtnShareScore");
        m.Host.PressBack();
        m.Host.Step(1);
        Assert.Null(ShareSheet.Current);
        // The back key went to the sheet, not to the menu's way out.
        Assert.False(m.Obj("PanelExitPopUp").activeSelf);
    }

    [Fact]
    public void RateAndFeedback_OpenTheirLinks_AndAwardEvenWhenALinkIsRefused()
    {
        using var m = new MenuFixture().FirstRunProfile().Open();
        m.Host.Click("BtnRateUs");
        m.Host.Click("BtnFeedback");
        Assert.Equal([GameSettings.Current.StoreUrl, GameSettings.Current.FeedbackUrl], m.Host.App.OpenedUrls);
        Assert.True(Won(1, 3));
        Assert.True(Won(1, 12));

        PlayerPrefs.DeleteAll();
        var refusing = new DesktopApplicationServices(m.Host.DataDir) { AllowedLinkSchemes = ["ftp"], StartProcess = _ => throw new InvalidOperationException("must not start") };
        Application.SetServices(refusing);
        m.Host.Click("BtnRateUs");
        m.Host.Click("BtnFeedback");
        Assert.True(Won(1, 3));
        Assert.True(Won(1, 12));
        Assert.True(m.Host.Logs.Contains("Link refused"));
    }

    [Fact]
    public void EmailChoice_HandsAnEncodedMailLinkToTheSystemHandler()
    {
        using var m = new MenuFixture().FirstRunProfile().Open();
        var started = new List<ProcessStartInfo>();
        Application.SetServices(new DesktopApplicationServices(m.Host.DataDir) { Platform = RuntimePlatform.LinuxPlayer, StartProcess = p => { started.Add(p); return true; } });
        m.Host.Click("BtnShareScore");
        m.Host.Click("BtnShareEmail");

        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        var link = Assert.Single(psi.ArgumentList);
        Assert.StartsWith("mailto:?subject=Are%20you%20up%20for%20the%20ultimate%20runout%20challenge%3F&body=Dreaming%20of", link);
        Assert.Contains("records%21%0D%0Ahttps%3A%2F%2Fstore.stumpvale.example%2Fapps%2Fstumpvale", link);
        Assert.DoesNotContain(" ", link);
        Assert.Null(ShareSheet.Current);
        Assert.True(m.Host.Engine.HasFocus);
    }

    [Theory]
    [InlineData("a b&c=d?e", "line 1\nline 2", "mailto:?subject=a%20b%26c%3Dd%3Fe&body=line%201%0D%0Aline%202")]
    [InlineData("", "x", "mailto:?body=x")]
    [InlineData(null, null, "mailto:")]
    public void MailtoLink_PercentEncodesSubjectAndBody(string? subject, string? body, string expected) =>
        Assert.Equal(expected, ShareSheet.MailtoLink(subject, body));

    [Fact]
    public void WebTarget_FillsItsTemplateFromTheSettings_AndAFailureStaysOnTheSheet()
    {
        var before = ShareSheet.Options;
        ShareSheet.Options = new ShareSheetOptions
        {
            WebTargets = [new("Post it", "https://post.example/share?t={text}&u={url}"), new("Broken", "javascript:alert({text})"), new("", "https://nameless.example/")],
        };
        try
        {
            using var m = new MenuFixture().FirstRunProfile().Open();
            var started = new List<ProcessStartInfo>();
            Application.SetServices(new DesktopApplicationServices(m.Host.DataDir) { Platform = RuntimePlatform.LinuxPlayer, StartProcess = p => { started.Add(p); return true; } });
            m.Host.Click("BtnShareScore");
            Assert.Equal(["Copy text", "E-mail", "Post it", "Broken"], ShareSheet.Current!.Choices);
            // A template of a scheme the link rules refuse opens nothing; the sheet stays and says so.
            m.Host.Click("BtnShareWeb1");
            Assert.Empty(started);
            Assert.Equal("Broken could not be opened.", ShareSheet.Current!.Status);
            m.Host.Click("BtnShareWeb0");
            var link = Assert.Single(Assert.Single(started).ArgumentList);
            Assert.Equal("https://post.example/share?t=" + Uri.EscapeDataString(Message) + "&u=" + Uri.EscapeDataString(GameSettings.Current.StorePageUrl), link);
            Assert.Null(ShareSheet.Current);
        }
        finally { ShareSheet.Options = before; }
    }

    [Fact]
    public void PictureChoices_SaveNumberedCopies_AndShowTheFolderWithoutAShell()
    {
        using var dir = new TempDir();
        var started = new List<ProcessStartInfo>();
        var before = ShareSheet.Options;
        ShareSheet.Options = new ShareSheetOptions { PicturesFolder = Path.Combine(dir.Path, "Pictures"), StartProcess = p => { started.Add(p); return true; }, Platform = RuntimePlatform.LinuxPlayer };
        try
        {
            using var m = new MenuFixture().FirstRunProfile().Open();
            var file = Path.Combine(m.Host.DataDir, "shot; rm -rf ~.png");
            File.WriteAllBytes(file, [1, 2, 3]);
            for (int i = 0; i < 2; i++)
            {
                FileAndTextShare.Share("look", file, "", "", "image/png", true, "");
                Assert.Contains("Save to Pictures", ShareSheet.Current!.Choices);
                m.Host.Click("BtnShareSavePicture");
                Assert.Null(ShareSheet.Current);
            }
            Assert.Equal(["shot; rm -rf ~ (2).png", "shot; rm -rf ~.png"], Directory.GetFiles(Path.Combine(dir.Path, "Pictures")).Select(Path.GetFileName).Order());

            FileAndTextShare.Share("look", file, "", "", "image/png", true, "");
            m.Host.Click("BtnShareShowFolder");
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal("xdg-open", psi.FileName);
            Assert.Equal([m.Host.DataDir], psi.ArgumentList);

            // A text share offers no picture choices.
            FileAndTextShare.Share("just text", "", "", "", "text/plain", false, "");
            Assert.DoesNotContain("Save to Pictures", ShareSheet.Current!.Choices);
        }
        finally { ShareSheet.Options = before; }
    }

    [Fact]
    public void Bridge_RefusesWhatItDoesNotKnow()
    {
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("java.lang.Runtime"));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("android.content.Intent").GetStatic<string>("ACTION_DELETE"));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("android.content.Intent").Call("exec", "rm"));
    }
}
