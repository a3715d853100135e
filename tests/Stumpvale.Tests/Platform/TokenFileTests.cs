using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The sealed session file: the issuer comes back with the token, and a file changed by anyone else opens nothing.</summary>
[Trait("Tier", "Unit")]
public class TokenFileTests : IDisposable
{
    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheIssuerIsKeptWithTheToken_OutOfSight_AndAnyChangedByteMakesTheFileUnreadable()
    {
        var file = new TokenFile(_dir.Path);
        var session = new StoredSession("https://play.example.org/", "renewal-token-1");
        file.Write(session);
        Assert.Equal(session, new TokenFile(_dir.Path).Read());
        var sealedBytes = File.ReadAllBytes(_dir.File(TokenFile.TokenName));
        Assert.DoesNotContain("play.example.org", System.Text.Encoding.UTF8.GetString(sealedBytes));
        Assert.DoesNotContain("renewal-token-1", session.ToString());

        // Each part of the file is covered by the seal: the mark, the nonce, the tag and the sealed text.
        foreach (int at in new[] { 0, 5, 20, sealedBytes.Length - 1 })
        {
            var changed = (byte[])sealedBytes.Clone();
            changed[at] ^= 1;
            File.WriteAllBytes(_dir.File(TokenFile.TokenName), changed);
            Assert.Null(file.Read());
            Assert.False(File.Exists(_dir.File(TokenFile.TokenName)), $"a file changed at byte {at} was kept");
        }
    }
}
