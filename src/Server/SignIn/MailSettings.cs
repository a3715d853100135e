using System.Net;

namespace Stumpvale.Server.SignIn;

/// <summary>The "Mail" settings: the SMTP server the account mails (confirmation and recovery links) go through.</summary>
public sealed class MailSettings
{
    public const string Section = "Mail";

    /// <summary>The SMTP server; without it no mail is sent (each one that would have been is logged as a warning).</summary>
    public string? Host { get; set; }
    /// <summary>0 picks the usual port for the security: 465 for "ssl", 587 for "starttls", 25 for "none".</summary>
    public int Port { get; set; }
    public string From { get; set; } = "Stumpvale <no-reply@localhost>";
    public string? UserName { get; set; }
    public string? Password { get; set; }
    /// <summary>"auto" (none to a loopback server, STARTTLS elsewhere, TLS from the start on port 465), "starttls", "ssl" or "none".</summary>
    public string Tls { get; set; } = "auto";

    public bool Configured => !string.IsNullOrWhiteSpace(Host);

    /// <summary>The security to use, or why the settings are refused.</summary>
    public string Security()
    {
        var tls = Tls.Trim().ToLowerInvariant();
        if (tls is not ("auto" or "starttls" or "ssl" or "none"))
            throw new InvalidOperationException($"Mail:Tls is \"{Tls}\"; it must be auto, starttls, ssl or none");
        if (tls != "auto") return tls;
        if (IsLoopback(Host)) return "none";
        return Port == 465 ? "ssl" : "starttls";
    }

    public int PortFor(string security) => Port > 0 ? Port : security switch { "ssl" => 465, "starttls" => 587, _ => 25 };

    static bool IsLoopback(string? host) =>
        host != null && (string.Equals(host.Trim(), "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host.Trim().Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
}
