namespace Stumpvale.Platform;

/// <summary>Sends one entry; runs on a worker thread. Throwing a <see cref="DatabaseException"/> counts as <see cref="OutboxResult.Of"/>.</summary>
public delegate Task<OutboxResult> OutboxSender(OutboxEntry entry, CancellationToken cancel);
