namespace Stumpvale.Server.SignIn;

/// <summary>
/// Loopback redirects of native clients: a redirect registered as http://127.0.0.1/path or http://[::1]/path accepts
/// any port at request time, and nothing else may differ: the address literal and everything after the port are
/// compared character for character. "localhost" is not a loopback literal here: a name can be made to point
/// elsewhere.
/// </summary>
public static class LoopbackRedirect
{
    static readonly string[] Hosts = ["http://127.0.0.1", "http://[::1]"];

    public static bool Matches(string registered, string requested)
    {
        if (!Split(registered, out var regHost, out var regPort, out var regRest) || regPort) return false;
        if (!Split(requested, out var reqHost, out _, out var reqRest)) return false;
        return regHost == reqHost && string.Equals(regRest, reqRest, StringComparison.Ordinal);
    }

    // Only these exact spellings: parsers read other forms (decimal, octal, padded) as the same address.
    static bool Split(string text, out string host, out bool hasPort, out string rest)
    {
        host = ""; rest = ""; hasPort = false;
        if (text.Any(c => c <= ' ' || c >= 0x7f || c == '\\' || c == '#')) return false;
        foreach (var h in Hosts)
        {
            if (!text.StartsWith(h, StringComparison.Ordinal)) continue;
            host = h;
            rest = text[h.Length..];
            if (rest.StartsWith(':'))
            {
                int end = 1;
                while (end < rest.Length && char.IsAsciiDigit(rest[end])) end++;
                // "05000" is port 5000 to a parser: one spelling only, without leading zeros.
                if (end == 1 || end > 6 || rest[1] == '0' || int.Parse(rest.AsSpan(1, end - 1)) is < 1 or > 65535) return false;
                hasPort = true;
                rest = rest[end..];
            }
            // The path starts right after the authority: no user part, no other host.
            return rest.StartsWith('/');
        }
        return false;
    }
}
