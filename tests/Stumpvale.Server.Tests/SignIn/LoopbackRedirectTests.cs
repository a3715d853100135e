using Stumpvale.Server.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

[Trait("Tier", "Unit")]
public class LoopbackRedirectTests
{
    [Theory]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080/", true)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1/", true)]
    [InlineData("http://[::1]/", "http://[::1]:1/", true)]
    [InlineData("http://127.0.0.1/cb", "http://127.0.0.1:9000/cb", true)]
    [InlineData("http://127.0.0.1/", "http://[::1]:8080/", false)]
    [InlineData("http://127.0.0.1/", "http://localhost:8080/", false)]
    [InlineData("http://127.0.0.1/", "https://127.0.0.1:8080/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080/x", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080/?a=b", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080/#f", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:0/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:65536/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:08080/", false)]
    [InlineData("http://127.0.0.1/", "http://127.1:8080/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080", false)]
    [InlineData("http://[::1]/", "http://[0:0:0:0:0:0:0:1]:8080/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:80@evil.example/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1.evil.example:80/", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:80\\@evil.example/", false)]
    [InlineData("http://127.0.0.1/", "http://2130706433:80/", false)]
    [InlineData("http://127.0.0.1/", "HTTP://127.0.0.1:80/", false)]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:9090/", false)]
    [InlineData("http://evil.example/", "http://evil.example:80/", false)]
    public void AnyPortIsAccepted_AndNothingElse(string registered, string requested, bool matches) =>
        Assert.Equal(matches, LoopbackRedirect.Matches(registered, requested));
}
