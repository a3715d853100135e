using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>Neither the server's log (at its most talkative level) nor the game's names a password, a code or a token.</summary>
[Trait("Tier", "Server"), Collection("Engine")]
public class SecretsInLogsTests
{
    [Fact]
    public async Task ALoginWritesNoSecretToEitherLog()
    {
        var serverLines = new ServerLog();
        var gameLines = new MemoryLogSink();
        Log.AddSink(gameLines);
        try
        {
            await using var server = await ProviderServer.StartAsync(null, 0, b => b.Logging.AddProvider(serverLines),
                "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.EntityFrameworkCore=Trace");
            const string password = "a secret password 42";
            var secrets = new List<string> { password };
            var seen = new Recorder(secrets);
            using (var game = new GameClient(server, GameClient.SignsUp(server, "Gil", "gil@example.org", password), handler: seen))
            {
                Assert.Equal(LoginStatus.Success, (await game.LogInAsync()).Status);
                Assert.Null((await game.GraphAsync()).Error);
            }
            using (var wrong = new GameClient(server, GameClient.SignsIn(server, "gil@example.org", password), handler: seen))
                Assert.Equal(LoginStatus.Success, (await wrong.LogInAsync()).Status);

            Assert.True(secrets.Count >= 5, "the recorder saw the codes and tokens");
            Assert.NotEmpty(serverLines.Lines);
            foreach (var line in serverLines.Lines.Concat(gameLines.Entries.Select(e => e.Message)))
                foreach (var secret in secrets)
                    Assert.False(line.Contains(secret, StringComparison.Ordinal), $"a secret in the log: {line}");
        }
        finally { Log.RemoveSink(gameLines); }
    }

    /// <summary>Collects the codes the game sends and the tokens it receives.</summary>
    sealed class Recorder(List<string> secrets) : DelegatingHandler(new HttpClientHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.Content is FormUrlEncodedContent form)
            {
                var body = await form.ReadAsStringAsync(ct);
                foreach (var pair in body.Split('&'))
                {
                    var kv = pair.Split('=');
                    if (kv[0] is "code" or "code_verifier" or "refresh_token") lock (secrets) secrets.Add(Uri.UnescapeDataString(kv[1]));
                }
            }
            var res = await base.SendAsync(request, ct);
            if (request.RequestUri!.AbsolutePath == "/connect/token" && res.IsSuccessStatusCode)
            {
                var text = await res.Content.ReadAsStringAsync(ct);
                using var doc = JsonDocument.Parse(text);
                foreach (var name in new[] { "access_token", "refresh_token", "id_token" })
                    if (doc.RootElement.TryGetProperty(name, out var t)) lock (secrets) secrets.Add(t.GetString()!);
                res.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
            }
            return res;
        }
    }

    sealed class ServerLog : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        sealed class Logger(ServerLog owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue(formatter(state, exception) + (exception == null ? "" : " " + exception));
        }
    }
}
