using System.Net;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A server that cannot be reached or answers garbage: the sign-in says what happened once, in a line, never the page.</summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class SignInFailureTests
{
    static readonly string ErrorPage = "<!DOCTYPE html>\n<html>\n<head>\n<title>502 Bad Gateway</title>\n" +
        string.Concat(Enumerable.Range(0, 18).Select(i => $"<p>line {i} of a proxy's error page</p>\n")) + "</html>\n";

    sealed class Answering(HttpStatusCode status, string body, string type) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, System.Text.Encoding.UTF8, type) });
    }

    public static TheoryData<string, HttpStatusCode, string, string, LoginProblem> Answers => new()
    {
        { "an HTML error page", HttpStatusCode.BadGateway, ErrorPage, "text/html", LoginProblem.ServerInTrouble },
        { "a page that is not a provider", HttpStatusCode.OK, ErrorPage, "text/html", LoginProblem.NotAProvider },
        { "JSON that is not a provider's", HttpStatusCode.OK, """{"hello":"world"}""", "application/json", LoginProblem.NotAProvider },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AServerThatAnswersGarbage_IsReportedOnce_InOneLine_AndTheResultSaysWhatKindOfTrouble(string what, HttpStatusCode status, string body, string type, LoginProblem problem)
    {
        var log = new MemoryLogSink();
        using var host = new HeadlessHost();
        Log.AddSink(log);
        try
        {
            using var login = new OidcSocialLogin(new OidcSignInOptions { Authority = new Uri("http://127.0.0.1:9/"), DataFolder = host.DataDir },
                _ => true, new HttpClient(new Answering(status, body, type)));
            login.Init(() => { }, _ => { });
            LoginResult? result = null;
            login.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
            var end = DateTime.UtcNow.AddSeconds(20);
            while (result == null && DateTime.UtcNow < end) { Thread.Sleep(5); host.Step(); }
            Assert.NotNull(result);
            Assert.Equal(LoginStatus.Error, result!.Status);
            Assert.Equal(problem, result.Problem);
            Assert.DoesNotContain("<", result.Error);
            var loud = log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
            Assert.True(loud.Count == 1, $"{what}: {loud.Count} warnings: " + string.Join(" | ", loud.Select(e => e.Message)));
            Assert.DoesNotContain("\n", loud[0].Message);
            Assert.DoesNotContain("<p>", loud[0].Message);
            Assert.True(loud[0].Message.Length < 400, loud[0].Message);
        }
        finally { Log.RemoveSink(log); }
    }
}
