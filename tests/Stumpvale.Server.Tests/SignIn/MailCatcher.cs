using System.Buffers;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using MimeKit;
using SmtpServer;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>
/// An SMTP server of the test's own (SmtpServer) on a free loopback port: every mail it takes is kept in arrival
/// order for the test to read. Stopped on dispose.
/// </summary>
sealed partial class MailCatcher : IAsyncDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly Channel<MimeMessage> _mails = Channel.CreateUnbounded<MimeMessage>();
    readonly Task _running;

    public int Port { get; }

    /// <summary>When set, every mail is refused (554), as a broken mail server would.</summary>
    public volatile bool Refusing;

    /// <summary>The server's settings that send its mail here.</summary>
    public string[] Settings => ["--Mail:Host=127.0.0.1", $"--Mail:Port={Port}", "--Mail:From=Stumpvale <no-reply@stumpvale.test>"];

    MailCatcher(int port)
    {
        Port = port;
        var options = new SmtpServerOptionsBuilder().ServerName("localhost")
            .Endpoint(e => e.Endpoint(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port))).Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(this));
        _running = new SmtpServer.SmtpServer(options, services).StartAsync(_stop.Token);
    }

    public static MailCatcher Start() => new(LoopbackPorts.Free());

    /// <summary>How long a mail is waited for: a machine running every tier at once was seen to take more than 10 s,
    /// and once more than 30 s, to hand one over.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>The next mail, waiting up to <paramref name="timeout"/> (<see cref="Patience"/> by default).</summary>
    public async Task<MimeMessage> NextAsync(TimeSpan? timeout = null)
    {
        using var wait = new CancellationTokenSource(timeout ?? Patience);
        return await _mails.Reader.ReadAsync(wait.Token);
    }

    /// <summary>The next mail to <paramref name="address"/> whose subject holds <paramref name="subject"/>; others before it are passed over.</summary>
    public async Task<MimeMessage> NextToAsync(string address, string subject)
    {
        using var wait = new CancellationTokenSource(Patience);
        while (true)
        {
            var m = await _mails.Reader.ReadAsync(wait.Token);
            if (m.To.Mailboxes.Any(x => x.Address == address) && (m.Subject ?? "").Contains(subject, StringComparison.Ordinal)) return m;
        }
    }

    /// <summary>The mails that arrived and were not read yet.</summary>
    public List<MimeMessage> Unread()
    {
        var list = new List<MimeMessage>();
        while (_mails.Reader.TryRead(out var m)) list.Add(m);
        return list;
    }

    /// <summary>The links in a mail to <paramref name="path"/> (e.g. "/account/reset"), in order.</summary>
    public static List<Uri> Links(MimeMessage mail, string path) =>
        Link().Matches(mail.TextBody ?? "").Select(m => new Uri(m.Value)).Where(u => u.AbsolutePath == path).ToList();

    public static Uri LinkTo(MimeMessage mail, string path) => Links(mail, path).Single();

    [GeneratedRegex(@"https?://[^\s""<>]+")]
    private static partial Regex Link();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _running.WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (OperationCanceledException) { }
        _stop.Dispose();
    }

    sealed class Store(MailCatcher owner) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            if (owner.Refusing) return new SmtpResponse(SmtpReplyCode.TransactionFailed, "refused by the test");
            using var stream = new MemoryStream(buffer.ToArray());
            owner._mails.Writer.TryWrite(await MimeMessage.LoadAsync(stream, cancellationToken));
            return SmtpResponse.Ok;
        }
    }
}
