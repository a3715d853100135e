using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.WebUtilities;

namespace Stumpvale.Server.Matches;

/// <summary>
/// The seeds the server hands out when a match starts online, so that a client cannot pick favourable draws: a random
/// seed, signed with the time it was handed out and the account it was handed to. The token is
/// <c>s1.SEED.UNIXTIME.SIGNATURE</c> (the signature an HMAC-SHA256 of the three, base64url); the server keeps no
/// state for it, so any instance with the same key checks it.
/// </summary>
public sealed class SeedToken(MatchKey key)
{
    const string Prefix = "s1.";
    /// <summary>A seed's time may be this far ahead of the checking instance's clock (clocks of several instances differ).</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(2);

    /// <summary>Where the seeds come from: the system's cryptographic random numbers (a test may give its own).</summary>
    public Func<int> NextSeed { get; init; } = static () => RandomNumberGenerator.GetInt32(1, int.MaxValue);

    public HandedSeed Issue(string player, DateTimeOffset now, TimeSpan lifetime)
    {
        int seed = NextSeed();
        long issued = now.ToUnixTimeSeconds();
        string body = Body(seed, issued);
        string token = Prefix + body + "." + WebEncoders.Base64UrlEncode(key.Sign(Signed(player, body)));
        var at = DateTimeOffset.FromUnixTimeSeconds(issued);
        return new HandedSeed(seed, at, at + lifetime, token);
    }

    /// <summary>Null when <paramref name="token"/> hands <paramref name="seed"/> to <paramref name="player"/> and is still good; else why not.</summary>
    public string? Check(string? token, string player, int seed, DateTimeOffset now, TimeSpan lifetime, out DateTimeOffset issuedAt)
    {
        issuedAt = default;
        if (string.IsNullOrEmpty(token)) return "the match draws from a seed, but no seed token came with it";
        if (token.Length > 200 || !token.StartsWith(Prefix, StringComparison.Ordinal)) return "the seed token is not one this server hands out";
        var parts = token[Prefix.Length..].Split('.');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int tokenSeed)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long issued)
            || issued > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            return "the seed token is not one this server hands out";
        byte[] signature;
        try { signature = WebEncoders.Base64UrlDecode(parts[2]); }
        catch (FormatException) { return "the seed token is not one this server hands out"; }
        string body = Body(tokenSeed, issued);
        // Signed for this account: a seed handed to another player (or made up) does not pass.
        if (!key.Verify(Signed(player, body), signature)) return "the seed token is forged, or was handed to another account";
        if (tokenSeed != seed) return $"the match draws from seed {seed}, not the seed its token hands out";
        issuedAt = DateTimeOffset.FromUnixTimeSeconds(issued);
        if (issuedAt > now + ClockSkew) return "the seed token was handed out in the future";
        if (now - issuedAt > lifetime)
            return $"the seed was handed out at {issuedAt:yyyy-MM-dd HH:mm} UTC and was good for {lifetime.TotalHours:0.#} hours: it has expired";
        return null;
    }

    static string Body(int seed, long issued) =>
        seed.ToString(CultureInfo.InvariantCulture) + "." + issued.ToString(CultureInfo.InvariantCulture);

    static string Signed(string player, string body) => "seed\n" + player + "\n" + body;
}
