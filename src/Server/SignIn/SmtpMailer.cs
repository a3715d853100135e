using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Stumpvale.Server.SignIn;

/// <summary>Sends one plain-text mail through the configured SMTP server (MailKit); a failure throws with its reason.</summary>
public sealed class SmtpMailer(MailSettings settings)
{
    public bool Configured => settings.Configured;

    public async Task SendAsync(string to, string subject, string text, CancellationToken cancel)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };

        var security = settings.Security();
        using var client = new SmtpClient { Timeout = 30_000 };
        var options = security switch
        {
            "ssl" => SecureSocketOptions.SslOnConnect,
            // Required, not "when available": a server that does not offer it is refused rather than spoken to in clear.
            "starttls" => SecureSocketOptions.StartTls,
            _ => SecureSocketOptions.None,
        };
        await client.ConnectAsync(settings.Host!.Trim(), settings.PortFor(security), options, cancel);
        if (!string.IsNullOrEmpty(settings.UserName))
            await client.AuthenticateAsync(settings.UserName, settings.Password ?? "", cancel);
        await client.SendAsync(message, cancel);
        await client.DisconnectAsync(true, cancel);
    }
}
