using System.Net;
using System.Security.Cryptography;
using System.Text;
using Stumpvale.Server.Limits;

namespace Stumpvale.Server.SignIn;

/// <summary>
/// The limits on guessing: tries per e-mail address (known to an account or not, so the limit tells nothing about
/// which addresses have accounts), tries per client address, and mails per e-mail address. The counters are the
/// shared ones (Redis, else the sign-in database), so several instances together allow what one would.
/// </summary>
public sealed class SignInLimits(IRateLimitService store, AccountSettings settings)
{
    RateRule AddressRule => new(settings.TriesPerAddress, TimeSpan.FromMinutes(settings.AddressTryMinutes));
    RateRule ClientRule => new(settings.TriesPerClient, TimeSpan.FromSeconds(settings.ClientTrySeconds));
    RateRule MailRule => new(settings.MailsPerAddress, TimeSpan.FromMinutes(settings.AddressMailMinutes));

    public Task<RateDecision> TakeClientAsync(HttpContext ctx) =>
        store.TryTakeAsync("signin:client:" + ClientOf(ctx.Connection.RemoteIpAddress), ClientRule, ctx.RequestAborted);

    public Task<RateDecision> TakeAddressAsync(string normalizedEmail, CancellationToken cancel) =>
        store.TryTakeAsync("signin:address:" + Digest(normalizedEmail), AddressRule, cancel);

    public Task ResetAddressAsync(string normalizedEmail, CancellationToken cancel) =>
        store.ResetAsync("signin:address:" + Digest(normalizedEmail), cancel);

    public Task<RateDecision> TakeMailAsync(string normalizedEmail, CancellationToken cancel) =>
        store.TryTakeAsync("signin:mail:" + Digest(normalizedEmail), MailRule, cancel);

    /// <summary>An IPv4 address, or the /64 of an IPv6 one (one subscriber's usual share).</summary>
    internal static string ClientOf(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        return Convert.ToHexStringLower(bytes, 0, 8) + "/64";
    }

    // The shared store holds no address in the clear.
    static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 16);

    /// <summary>"40 seconds", "3 minutes", "2 hours": how long to wait, rounded up.</summary>
    public static string Wait(TimeSpan wait)
    {
        if (wait <= TimeSpan.FromSeconds(59)) { int s = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)); return s == 1 ? "1 second" : $"{s} seconds"; }
        if (wait <= TimeSpan.FromMinutes(59)) { int m = (int)Math.Ceiling(wait.TotalMinutes); return m == 1 ? "1 minute" : $"{m} minutes"; }
        int h = (int)Math.Ceiling(wait.TotalHours);
        return h == 1 ? "1 hour" : $"{h} hours";
    }
}
