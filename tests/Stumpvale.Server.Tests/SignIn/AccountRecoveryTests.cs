using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenIddict.Abstractions;
using Stumpvale.Server.Tests.Board;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// Recovery by e-mail and the confirmation of addresses, against a mail server of the test's own: the links, what
/// they may and may not do, and what a hostile client tries with them.
/// </summary>
[Trait("Tier", "Server")]
public class AccountRecoveryTests
{
    const string Password = "first password 1";
    const string NewPassword = "second password 2";

    /// <summary>The clock as the server reads it, put forward by the test.</summary>
    sealed class ShiftedTime : TimeProvider
    {
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
    }

    static Task<ProviderServer> Start(MailCatcher mail, params string[] settings) => ProviderServer.StartAsync(null, [.. mail.Settings, .. settings]);

    [Fact]
    public async Task ForgotPassword_MailsASingleUseLink_ThatSetsTheNewPassword_AndEndsEveryOtherSession()
    {
        await using var mail = MailCatcher.Start();
        await using var s = await Start(mail);
        using var http = new HttpClient();
        using var first = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(first, s, "Ines", "ines@example.org", Password);
        Assert.Contains("Confirm", (await mail.NextAsync()).Subject);
        var tokens = await AccountFlows.Tokens(s, first, http);

        using var second = new ScriptedBrowser(s.BaseUri);
        var sent = await AccountFlows.Forgot(second, s, "Ines@Example.org");
        Assert.Contains("a link to choose a new password is on its way", sent.Html);
        var letter = await mail.NextAsync();
        Assert.Equal("ines@example.org", letter.To.Mailboxes.Single().Address);
        var link = MailCatcher.LinkTo(letter, "/account/reset");
        Assert.Equal(s.BaseUri.Authority, link.Authority);
        var done = await AccountFlows.Reset(second, link, NewPassword);
        Assert.Contains("Your new password is set", done.Html);

        // The link is used up; the old password is gone, the new one works.
        var (reused, _) = await second.OpenAsync(link);
        Assert.Equal(HttpStatusCode.BadRequest, reused!.Status);
        Assert.Contains("expired or was used already", reused.Html);
        using var third = new ScriptedBrowser(s.BaseUri);
        Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(third, s, "ines@example.org", Password)).Status);
        Assert.True(AccountFlows.IsSignedIn(await AccountFlows.SignIn(third, s, "ines@example.org", NewPassword)));

        // Every other session ends: the first browser's cookie, the game's renewal token and every token issued.
        var (firstAccount, _) = await first.OpenAsync(s.At("/account"));
        Assert.Contains("You are not signed in", firstAccount!.Html);
        var (secondAccount, _) = await second.OpenAsync(s.At("/account"));
        Assert.True(AccountFlows.IsSignedIn(secondAccount!));
        using (var renewed = await AccountFlows.Refresh(s, http, tokens.GetProperty("refresh_token").GetString()!))
            Assert.Equal(HttpStatusCode.BadRequest, renewed.StatusCode);
        var sub = AccountFlows.Claims(tokens.GetProperty("id_token").GetString()!).GetProperty("sub").GetString()!;
        await using var scope = s.Services.CreateAsyncScope();
        var manager = scope.ServiceProvider.GetRequiredService<IOpenIddictTokenManager>();
        var statuses = new List<string?>();
        await foreach (var t in manager.FindBySubjectAsync(sub)) statuses.Add(await manager.GetStatusAsync(t));
        Assert.NotEmpty(statuses);
        Assert.All(statuses, st => Assert.Equal(OpenIddictConstants.Statuses.Revoked, st));
        // Following the link proved the address.
        var fresh = await AccountFlows.Tokens(s, second, http);
        Assert.Equal("ines@example.org", (await AccountFlows.Me(s, http, fresh.GetProperty("access_token").GetString()!)).GetProperty("email").GetString());
    }

    [Fact]
    public async Task RecoveryLinks_RefuseTamperedForeignAndExpiredTokens_AndLeaveThePasswordAsItWas()
    {
        await using var mail = MailCatcher.Start();
        var time = new ShiftedTime();
        await using var s = await ProviderServer.StartAsync(null, 0, b => b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(time)),
            [.. mail.Settings, "--Accounts:ResetLinkMinutes=30"]);
        using var b = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(b, s, "Jo", "jo@example.org", Password);
        var confirm = MailCatcher.LinkTo(await mail.NextAsync(), "/account/confirm");
        await AccountFlows.Forgot(b, s, "jo@example.org");
        var reset = MailCatcher.LinkTo(await mail.NextAsync(), "/account/reset");
        var token = reset.Query["?token=".Length..];
        var id = token[..32];
        var secret = token[33..];
        char flip = secret[5] == 'A' ? 'B' : 'A';

        foreach (var (why, bad) in new[]
        {
            ("a changed secret", id + "." + secret[..5] + flip + secret[6..]),
            ("an unknown id", new string('0', 32) + "." + secret),
            ("the secret alone", secret),
            ("nothing", ""),
            ("a confirmation link's token", confirm.Query["?token=".Length..]),
            ("a token with a line break", id + "\n" + secret),
        })
        {
            var (page, _) = await b.OpenAsync(s.At("/account/reset?token=" + Uri.EscapeDataString(bad)));
            Assert.True(page!.Status == HttpStatusCode.BadRequest, $"{why}: {page.Status}");
            // Posted past the page too.
            var (good, _) = await b.OpenAsync(reset);
            var (posted, _) = await b.SubmitAsync(good!, "/account/reset", ("token", bad), ("password", NewPassword), ("again", NewPassword));
            Assert.True(posted!.Status == HttpStatusCode.BadRequest, $"{why} posted: {posted.Status}");
        }

        // Past its lifetime the real link is refused too.
        time.Ahead = TimeSpan.FromMinutes(31);
        var (late, _) = await b.OpenAsync(reset);
        Assert.Equal(HttpStatusCode.BadRequest, late!.Status);
        time.Ahead = TimeSpan.Zero;
        using var check = new ScriptedBrowser(s.BaseUri);
        Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(check, s, "jo@example.org", NewPassword)).Status);
        Assert.True(AccountFlows.IsSignedIn(await AccountFlows.SignIn(check, s, "jo@example.org", Password)));
    }

    [Fact]
    public async Task MailedLinks_PointAtTheServersOwnAddress_NotAtTheRequestsHost()
    {
        await using var mail = MailCatcher.Start();
        await using var s = await Start(mail);
        using (var owner = new ScriptedBrowser(s.BaseUri))
            await AccountFlows.SignUp(owner, s, "Kim", "kim@example.org", Password);
        await mail.NextAsync();
        using var hostile = new ScriptedBrowser(s.BaseUri) { Host = "evil.example" };
        await AccountFlows.Forgot(hostile, s, "kim@example.org");
        var link = MailCatcher.LinkTo(await mail.NextAsync(), "/account/reset");
        Assert.Equal(s.BaseUri.Authority, link.Authority);
    }

    [Fact]
    public async Task OneAddress_IsMailedAtMostTheSetNumberOfTimes_WithTheSameAnswerEachTime()
    {
        await using var mail = MailCatcher.Start();
        await using var s = await Start(mail, "--Accounts:MailsPerAddress=2", "--Accounts:AddressMailMinutes=60");
        using var b = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(b, s, "Lu", "lu@example.org", Password);
        await AccountFlows.SignUp(b, s, "Mo", "mo@example.org", Password);
        var answers = new List<string>();
        for (int i = 0; i < 4; i++) answers.Add(AccountFlows.Shape(await AccountFlows.Forgot(b, s, "lu@example.org"), "lu@example.org"));
        Assert.Single(answers.Distinct());
        // Mails go one at a time in the order asked: once Mo's arrives, every one asked before it has been handled.
        await AccountFlows.Forgot(b, s, "mo@example.org");
        var mails = new List<MimeKit.MimeMessage>();
        while (true)
        {
            var m = await mail.NextAsync();
            mails.Add(m);
            if (m.To.Mailboxes.Single().Address == "mo@example.org" && m.Subject!.Contains("password")) break;
        }
        // Lu's sign-up took one of Lu's two; one recovery mail followed and the three others were dropped.
        Assert.Equal(2, mails.Count(m => m.To.Mailboxes.Single().Address == "lu@example.org"));
        Assert.Single(mails, m => m.To.Mailboxes.Single().Address == "lu@example.org" && m.Subject!.Contains("password"));
    }

    [Fact]
    public async Task AFailingMailServer_IsLoggedWithoutTheLink_AndThePageAnswersAsEver()
    {
        await using var mail = MailCatcher.Start();
        var log = new LogRecorder();
        await using var s = await ProviderServer.StartAsync(null, 0, b => b.Logging.AddProvider(log), mail.Settings);
        using var b = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(b, s, "Nat", "nat@example.org", Password);
        await mail.NextAsync();
        var working = AccountFlows.Shape(await AccountFlows.Forgot(b, s, "nat@example.org"), "nat@example.org");
        await mail.NextAsync();

        mail.Refusing = true;
        var broken = await AccountFlows.Forgot(b, s, "nat@example.org");
        Assert.Equal(HttpStatusCode.OK, broken.Status);
        Assert.Equal(working, AccountFlows.Shape(broken, "nat@example.org"));
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!log.Contains("Account mail (ResetAsked) not sent") && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.True(log.Contains("Account mail (ResetAsked) not sent"), "the failure was logged");
        Assert.DoesNotContain(log.Lines, l => l.Contains("token=", StringComparison.Ordinal) || l.Contains("/account/reset", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SignUp_WithAConfirmedAddress_AnswersAsANewOne_AndMailsItsOwnerInstead()
    {
        await using var mail = MailCatcher.Start();
        await using var s = await Start(mail);
        using var owner = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(owner, s, "Olga", "olga@example.org", Password);
        Assert.Contains("confirmed", (await AccountFlows.Confirm(owner, MailCatcher.LinkTo(await mail.NextAsync(), "/account/confirm"))).Html);

        using var other = new ScriptedBrowser(s.BaseUri);
        var page = await AccountFlows.SignUp(other, s, "Not Olga", "OLGA@example.org", "other password");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.True(AccountFlows.IsSignedIn(page));
        Assert.Contains("not confirmed yet", page.Html);
        var notice = await mail.NextAsync();
        Assert.Equal("olga@example.org", notice.To.Mailboxes.Single().Address);
        Assert.Contains("belongs to your account \"Olga\"", notice.TextBody);
        Assert.Empty(MailCatcher.Links(notice, "/account/confirm"));
        Assert.Empty(MailCatcher.Links(notice, "/account/reset"));

        // The address still signs in to its owner only.
        using var check = new ScriptedBrowser(s.BaseUri);
        Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(check, s, "olga@example.org", "other password")).Status);
        Assert.Contains("Olga", (await AccountFlows.SignIn(check, s, "olga@example.org", Password)).Html);
    }

    [Fact]
    public async Task AnAddressSomeoneElseGaveButNeverConfirmed_DoesNotLockOutItsOwner()
    {
        await using var mail = MailCatcher.Start();
        await using var s = await Start(mail);
        using var squatter = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(squatter, s, "Squatter", "pat@example.org", "squatter password");
        var squattersLink = MailCatcher.LinkTo(await mail.NextAsync(), "/account/confirm");

        using var pat = new ScriptedBrowser(s.BaseUri);
        var made = await AccountFlows.SignUp(pat, s, "Pat", "pat@example.org", Password);
        Assert.True(AccountFlows.IsSignedIn(made));
        var patsMail = await mail.NextAsync();
        Assert.Contains("\"Pat\"", patsMail.TextBody);
        Assert.Contains("is now the confirmed address of Pat", (await AccountFlows.Confirm(pat, MailCatcher.LinkTo(patsMail, "/account/confirm"))).Html);

        using var check = new ScriptedBrowser(s.BaseUri);
        Assert.Contains("Pat", (await AccountFlows.SignIn(check, s, "pat@example.org", Password)).Html);
        Assert.Equal(HttpStatusCode.Unauthorized, (await AccountFlows.SignIn(check, s, "pat@example.org", "squatter password")).Status);
        // The other account's link, followed later, cannot take the address.
        Assert.Equal(HttpStatusCode.Conflict, (await AccountFlows.Confirm(squatter, squattersLink)).Status);
    }

    [Fact]
    public async Task TheAddress_CountsInMeAndTheIdToken_OnlyOnceConfirmed()
    {
        await using var mail = MailCatcher.Start();
        await using var s = await Start(mail);
        using var http = new HttpClient();
        using var b = new ScriptedBrowser(s.BaseUri);
        await AccountFlows.SignUp(b, s, "Quin", "quin@example.org", Password);
        var before = await AccountFlows.Tokens(s, b, http);
        Assert.Equal("", (await AccountFlows.Me(s, http, before.GetProperty("access_token").GetString()!)).GetProperty("email").GetString());
        var idBefore = AccountFlows.Claims(before.GetProperty("id_token").GetString()!);
        Assert.False(idBefore.TryGetProperty("email", out _));
        Assert.False(idBefore.TryGetProperty("email_verified", out _));

        await AccountFlows.Confirm(b, MailCatcher.LinkTo(await mail.NextAsync(), "/account/confirm"));
        var after = await AccountFlows.Tokens(s, b, http);
        Assert.Equal("quin@example.org", (await AccountFlows.Me(s, http, after.GetProperty("access_token").GetString()!)).GetProperty("email").GetString());
        var idAfter = AccountFlows.Claims(after.GetProperty("id_token").GetString()!);
        Assert.Equal("quin@example.org", idAfter.GetProperty("email").GetString());
        Assert.Equal(JsonValueKind.True, idAfter.GetProperty("email_verified").ValueKind);
    }
}
