using System.Globalization;
using System.Text;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// Makes and sends the account mails the pages queued: links are made here, after the page has answered, so neither
/// the answer nor its time tells whether an address has an account. One address gets at most the settings' number
/// of mails (the rest are dropped with a log line). Failures are logged without the link.
/// </summary>
public sealed class AccountMailWorker(AccountMailQueue queue, IServiceScopeFactory scopes, LinkTokens tokens, SmtpMailer mailer,
    LinkAddress links, AccountSettings settings, ILogger<AccountMailWorker> log) : BackgroundService
{
    /// <summary>Recovery links at most in one mail, when several accounts gave an address nobody confirmed.</summary>
    public const int MaxRecoveryAccounts = 5;
    long _nextSweep;
    int _toldNoMail;

    // One mail at a time, in the order asked: they are few, and a slow mail server then holds up only mails.
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var job in queue.Reader.ReadAllAsync(stoppingToken))
            {
                try { await HandleAsync(job, stoppingToken); }
                catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { return; }
                catch (Exception ex)
                {
                    log.LogError("Account mail ({Kind}) not sent: {Reason}", job.Kind, ex.GetType().Name + ": " + ex.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    async Task HandleAsync(AccountMailJob job, CancellationToken cancel)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<SignInDbContext>();
        var limits = scope.ServiceProvider.GetRequiredService<SignInLimits>();
        if (!Ready(job)) return;
        await SweepNowAndThen(db, cancel);
        switch (job.Kind)
        {
            case AccountMailKind.SignedUp or AccountMailKind.ConfirmAgain:
            {
                var account = await db.Accounts.FindAsync([job.AccountId], cancel);
                if (account == null || account.EmailConfirmed) return;
                var owner = await AccountLookup.OwnerOtherThanAsync(db, account.NormalizedEmail, account.Id, cancel);
                if (owner != null)
                {
                    // Another account has the address: its owner hears of the sign-up; the new account gets no link.
                    if (job.Kind == AccountMailKind.SignedUp && await MayMail(limits, owner, cancel))
                        await Send(owner, "Your Stumpvale account", TakenText(owner), cancel);
                    return;
                }
                if (!await MayMail(limits, account, cancel)) return;
                var token = await tokens.CreateAsync(db, account, MailedLink.Confirm, TimeSpan.FromMinutes(settings.ConfirmLinkMinutes), cancel);
                await Send(account, "Confirm your e-mail address for Stumpvale", ConfirmText(account, links.To("account/confirm?token=" + token)!), cancel);
                return;
            }
            case AccountMailKind.ResetAsked:
            {
                var targets = await AccountLookup.RecoveryTargetsAsync(db, job.NormalizedEmail ?? "", MaxRecoveryAccounts, cancel);
                if (targets.Count == 0) return;
                if (!await MayMail(limits, targets[0], cancel)) return;
                var lifetime = TimeSpan.FromMinutes(settings.ResetLinkMinutes);
                var made = new List<(Account, Uri)>();
                foreach (var account in targets)
                    made.Add((account, links.To("account/reset?token=" + await tokens.CreateAsync(db, account, MailedLink.Reset, lifetime, cancel))!));
                await Send(targets[0], "Choose a new Stumpvale password", ResetText(made), cancel);
                return;
            }
        }
    }

    async Task<bool> MayMail(SignInLimits limits, Account to, CancellationToken cancel)
    {
        if ((await limits.TakeMailAsync(to.NormalizedEmail, cancel)).Allowed) return true;
        log.LogWarning("Account mail to the address of {Account} not sent: {Count} were sent to it lately", to.Id, settings.MailsPerAddress);
        return false;
    }

    // Whether a mail can go at all: an SMTP server, and an address for its links that no request chose.
    bool Ready(AccountMailJob job)
    {
        if (!mailer.Configured)
        {
            // Said once as a warning (a server without mail is a choice, e.g. on a developer's machine), then quietly.
            if (Interlocked.Exchange(ref _toldNoMail, 1) == 0)
                log.LogWarning("Account mails are not sent: no SMTP server is set (Mail:Host); confirmation and recovery links need one");
            else log.LogDebug("Account mail ({Kind}) not sent: no SMTP server is set", job.Kind);
            return false;
        }
        if (links.Base() == null)
        {
            log.LogError("Account mail ({Kind}) not sent: set SignIn:Issuer, the public address its links point to", job.Kind);
            return false;
        }
        return true;
    }

    async Task Send(Account to, string subject, string text, CancellationToken cancel)
    {
        await mailer.SendAsync(to.Email, subject, text, cancel);
        log.LogInformation("Account mail \"{Subject}\" sent to the address of {Account}", subject, to.Id);
    }

    async Task SweepNowAndThen(SignInDbContext db, CancellationToken cancel)
    {
        long now = Environment.TickCount64;
        long next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + 3_600_000, next) != next) return;
        await tokens.SweepAsync(db, cancel);
    }

    string Minutes(int minutes) => minutes % 60 == 0
        ? (minutes == 60 ? "1 hour" : $"{minutes / 60} hours")
        : (minutes == 1 ? "1 minute" : $"{minutes} minutes");

    string ConfirmText(Account account, Uri link) => new StringBuilder()
        .Append("Hello,\n\nThe Stumpvale account \"").Append(account.DisplayName).Append("\" was created with this e-mail address.\n")
        .Append("Open this link to confirm that the address is yours:\n\n").Append(link.AbsoluteUri).Append("\n\n")
        .Append("The link works once, for ").Append(Minutes(settings.ConfirmLinkMinutes)).Append(".\n")
        .Append("If you did not create this account, ignore this mail: the address stays unconfirmed and nothing else happens.\n")
        .ToString();

    string TakenText(Account owner) => new StringBuilder()
        .Append("Hello,\n\nSomeone tried to create a new Stumpvale account with this e-mail address. It belongs to your account \"")
        .Append(owner.DisplayName).Append("\" already, so the new one did not get it.\n\n")
        .Append("If that was you, sign in with this address. If you have forgotten the password, choose a new one here:\n\n")
        .Append(links.To("account/forgot")!.AbsoluteUri).Append("\n\n")
        .Append("If it was not you, ignore this mail: nothing has changed on your account.\n")
        .ToString();

    string ResetText(List<(Account Account, Uri Link)> made)
    {
        var text = new StringBuilder("Hello,\n\nSomeone asked to choose a new password for ");
        text.Append(made.Count == 1 ? "the Stumpvale account" : "a Stumpvale account").Append(" with this e-mail address.\n");
        foreach (var (account, link) in made)
        {
            text.Append("\nTo choose a new password for \"").Append(account.DisplayName).Append("\" (created ")
                .Append(account.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append("), open:\n")
                .Append(link.AbsoluteUri).Append('\n');
        }
        text.Append("\nEach link works once, for ").Append(Minutes(settings.ResetLinkMinutes)).Append(". ")
            .Append("After the change every other place where the account is signed in is signed out.\n")
            .Append("If you did not ask, ignore this mail: the password stays as it is.\n");
        return text.ToString();
    }
}
