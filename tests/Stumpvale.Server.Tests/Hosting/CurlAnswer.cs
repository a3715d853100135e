namespace Stumpvale.Server.Tests.Hosting;

/// <summary>An answer as curl printed it (-i): the status, the headers (names in lower case) and the body.</summary>
sealed record CurlAnswer(int Status, ILookup<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers[name.ToLowerInvariant()].FirstOrDefault();

    /// <summary>The Set-Cookie line of the cookie named, or null.</summary>
    public string? Cookie(string name) => Headers["set-cookie"].FirstOrDefault(c => c.StartsWith(name + "=", StringComparison.Ordinal));

    public static CurlAnswer Parse(string output)
    {
        var text = output.Replace("\r\n", "\n");
        while (true)
        {
            int end = text.IndexOf("\n\n", StringComparison.Ordinal);
            var head = end < 0 ? text : text[..end];
            var body = end < 0 ? "" : text[(end + 2)..];
            var lines = head.Split('\n');
            var status = lines[0].Split(' ');
            if (status.Length < 2 || !int.TryParse(status[1], out int code)) throw new InvalidOperationException("curl printed no answer: " + output);
            // An interim 100 Continue comes before the answer.
            if (code == 100) { text = body; continue; }
            var headers = lines.Skip(1).Where(l => l.Contains(':'))
                .Select(l => (Name: l[..l.IndexOf(':')].Trim().ToLowerInvariant(), Value: l[(l.IndexOf(':') + 1)..].Trim()))
                .ToLookup(h => h.Name, h => h.Value);
            return new CurlAnswer(code, headers, body);
        }
    }
}
