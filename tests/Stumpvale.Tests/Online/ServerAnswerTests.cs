using System.Net;
using System.Text;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Online;

/// <summary>The reason the game shows for a server's error answer: a problem's detail, and the forms servers gave before.</summary>
[Trait("Tier", "Unit")]
public class ServerAnswerTests
{
    const string Problem = """{"type":"https://tools.ietf.org/html/rfc9110#section-15.5.20","title":"Unprocessable Entity","status":422,"detail":"the day is yyyy-MM-dd","error":"the day is yyyy-MM-dd"}""";

    [Theory]
    [InlineData(Problem, "the day is yyyy-MM-dd")]
    // A problem without the older member: its detail, not its title.
    [InlineData("""{"title":"Forbidden","status":403,"detail":"operators only"}""", "operators only")]
    [InlineData("""{"title":"Forbidden","status":403}""", "Forbidden")]
    // An older server's answer, and OAuth's.
    [InlineData("""{"error":"too many writes; wait a moment"}""", "too many writes; wait a moment")]
    [InlineData("""{"error":"invalid_grant","error_description":"the code was used"}""", "the code was used")]
    [InlineData("<html><title>502 Bad Gateway</title></html>", "502 Bad Gateway")]
    public void TheReason_IsTheProblemsDetail_OrWhatAnOlderServerSaid(string body, string reason) =>
        Assert.Equal(reason, ServerAnswer.Reason(body));

    sealed class Answering(HttpStatusCode status, string body, string type) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, CancellationToken cancel) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, type) });
    }

    sealed class Tokens : IAccessTokenSource
    {
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>("tok");
    }

    [Theory]
    [InlineData("""{"title":"Conflict","status":409,"detail":"this match was sent by another account","state":"refused"}""", "application/problem+json")]
    [InlineData("""{"error":"this match was sent by another account","status":"refused"}""", "application/json")]
    public async Task AMatchRefusal_SaysTheServersReason_InEitherForm(string body, string type)
    {
        using var handler = new Answering(HttpStatusCode.Conflict, body, type);
        using var matches = new HttpMatchService(new Uri("http://127.0.0.1:9/"), new Tokens(), handler);
        var result = await matches.SubmitAsync([1, 2, 3], null, null);
        Assert.Equal(SubmissionOutcome.Refused, result.Outcome);
        Assert.Equal("this match was sent by another account", result.Reason);
    }
}
