using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Frontend;

/// <summary>The screenshot share of the game-over panel, the dated capture (F12), and clearing the saved pictures.</summary>
[Trait("Tier", "Scene")]
[Collection("Engine")]
public class ScreenshotShareTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly Test _test;
    readonly FakeScreen _screen = new(54, 96);

    public ScreenshotShareTests()
    {
        GameConstants.ResetStatics();
        _host = new HeadlessHost(e => e.RegisterScene("Shots", () => ScreenshotShare.Build()), width: 54, height: 96);
        _host.LoadScene("Shots");
        _host.Engine.Renderer = _screen;
        _host.Step(1);
        _test = _host.Get<Test>(ScreenshotShare.Name);
        WallClock.LocalNow = () => new DateTime(2026, 12, 23, 15, 4, 5);
    }

    public void Dispose()
    {
        WallClock.LocalNow = static () => DateTime.Now;
        _host.Engine.Renderer = null;
        _host.Dispose();
    }

    static bool Won(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        return GameConstants.IsTrophyUnlocked;
    }

    string Shot => _host.DataDir + "/screenshot.png";

    [Fact]
    public void ShareWithText_DeletesTheOldPicture_AwardsFirst_ThenSharesTheNewCaptureAsTheTableSays()
    {
        File.WriteAllText(Shot, "the previous picture");
        _test.ShareScreenshotWithText();
        Assert.False(File.Exists(Shot));   // gone before the capture, so the old one is never shared
        Assert.True(Won(1, 7));             // before the picture exists
        Assert.True(_host.Logs.Contains("Path = " + Shot));
        Assert.Empty(FileAndTextShare.Calls);

        _host.Step(5);
        var call = Assert.Single(FileAndTextShare.Calls);
        Assert.Equal(new FileShareCall(NativeTextShare.Promotion + "\n" + GameSettings.Current.StorePageUrl, Shot, "", "", "image/png", true, ""), call);
        var png = Png.Read(Shot);
        Assert.Equal((54, 96), (png.Width, png.Height));
        // One send intent carrying the file as its stream, into the sheet with the picture's own choices.
        var sent = ShareIntents.Recorded[^1];
        Assert.Equal(("android.intent.action.SEND", "image/png", Shot, call.Text, true), (sent.Action, sent.Type, sent.Stream, sent.Text, sent.Chooser));
        Assert.Contains("Save to Pictures", ShareSheet.Current!.Choices);
        Assert.Contains("Show in folder", ShareSheet.Current.Choices);
    }

    [Fact]
    public void CaptureNeverWritten_TheWaitGivesUpAfterTenSecondsAndSaysSo()
    {
        _screen.Captures = false;
        _test.ShareScreenshotWithText();
        _host.RunSeconds(9.5f);
        Assert.False(_host.Logs.Contains("nothing is shared"));
        _host.RunSeconds(1f);
        Assert.True(_host.Logs.Contains($"No picture at {Shot} after 10 s; nothing is shared"));
        Assert.Empty(FileAndTextShare.Calls);
        Assert.True(Won(1, 7));
    }

    [Fact]
    public void DatedCapture_ByTheKey_ReadsTheFrame_SavesItUnderTheDatedName_AndSharesWithTheTestTexts()
    {
        _host.PressKey(KeyCode.F12);
        _host.Step(3);
        string stamp = OperatingSystem.IsWindows() ? "23-12-2026_15-04-05" : "23-12-2026_15:04:05";
        string path = _host.DataDir + "/" + stamp + "_screenshot.png";
        Assert.Equal(new FileShareCall("Test text", path, "", "Test subject.", "image/png", true, "Select sharing app"), Assert.Single(FileAndTextShare.Calls));
        var png = Png.Read(path);
        Assert.Equal((54, 96), (png.Width, png.Height));
        Assert.Equal((255, 0, 0), png.At(10, 10));   // top of the frame at the top of the picture
        Assert.Equal((0, 0, 255), png.At(10, 90));
        Assert.True(_host.Logs.Contains("Path = " + path));

        // A second capture in the same second replaces the first.
        _test.Screenshot();
        _host.Step(3);
        Assert.Single(Directory.GetFiles(_host.DataDir, "*.png"));
        Assert.Equal(2, FileAndTextShare.Calls.Count);
        Assert.False(Won(1, 7));   // only the share with text awards
    }

    [Fact]
    public void DatedCapture_WithoutAScreen_SavesNothing()
    {
        _host.Engine.Renderer = null;
        _test.Screenshot();
        _host.Step(3);
        Assert.Empty(Directory.GetFiles(_host.DataDir, "*.png"));
        Assert.Empty(FileAndTextShare.Calls);
        Assert.True(_host.Logs.Contains("No screenshot"));
    }

    [Theory]
    [InlineData("23-12-2026_15:04:05", "\0/", "23-12-2026_15:04:05")]                  // Linux, macOS: the colon is allowed
    [InlineData("23-12-2026_15:04:05", "\"<>|\0:*?\\/", "23-12-2026_15-04-05")]       // Windows: it is not
    public void DatedName_KeepsTheColonOnlyWhereTheFileSystemAllowsIt(string stamp, string invalid, string expected) =>
        Assert.Equal(expected, Test.DatedName(stamp, invalid.ToCharArray()));

    [Fact]
    public void ClearSavedScreenshots_DeletesEveryPngInTheDataFolderButNotInItsSubfolders()
    {
        File.WriteAllText(Shot, "x");
        File.WriteAllText(_host.DataDir + "/23-12-2026_15:04:05_screenshot.png", "x");
        File.WriteAllText(_host.DataDir + "/notes.txt", "x");
        Directory.CreateDirectory(_host.DataDir + "/keep");
        File.WriteAllText(_host.DataDir + "/keep/old.png", "x");
        _test.Clear_SavedScreenShots();
        Assert.Equal(["notes.txt"], Directory.GetFiles(_host.DataDir).Select(Path.GetFileName));
        Assert.True(File.Exists(_host.DataDir + "/keep/old.png"));
    }
}
