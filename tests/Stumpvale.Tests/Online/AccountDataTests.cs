using Stumpvale.Game.Online;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>The settings screen's EXPORT and DELETE ACCOUNT say why they cannot run.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class AccountDataTests
{
    [Fact]
    public void WithoutAServer_ExportAndDelete_SayWhyTheyCannot()
    {
        using var f = new OnlineFixture();
        var data = f.Host.Get<AccountData>("PanelSettings");
        var note = f.Host.Get<Text>("TxtAccountNote");
        data.Export();
        Assert.Contains("set to a server", note.text);
        data.DeleteAccount();
        Assert.Contains("set to a server", note.text);
    }
}
