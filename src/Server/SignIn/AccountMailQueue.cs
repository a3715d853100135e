using System.Threading.Channels;

namespace Stumpvale.Server.SignIn;

/// <summary>The mails waiting for <see cref="AccountMailWorker"/>; a full queue drops the newest with a warning.</summary>
public sealed class AccountMailQueue(ILogger<AccountMailQueue> log)
{
    readonly Channel<AccountMailJob> _jobs = Channel.CreateBounded<AccountMailJob>(new BoundedChannelOptions(1000)
    {
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = true,
    });

    public void Post(AccountMailJob job)
    {
        if (!_jobs.Writer.TryWrite(job)) log.LogWarning("Account mail dropped: {Count} are waiting already", 1000);
    }

    internal ChannelReader<AccountMailJob> Reader => _jobs.Reader;
}
