namespace Stumpvale.Platform;

/// <summary>
/// A stream read for as long as bytes keep coming: a read that waits longer than the limit fails with an
/// <see cref="IOException"/>. An event stream's keep-alive comments count as bytes, so a quiet board is not a dead one,
/// while a server that went away without closing the connection (a cable pulled, a machine frozen) is found out.
/// </summary>
public sealed class IdleLimitedStream(Stream inner, TimeSpan limit) : Stream
{
    public TimeSpan Limit { get; } = limit;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(Limit);
        try { return await inner.ReadAsync(buffer, idle.Token).ConfigureAwait(false); }
        catch (OperationCanceledException ex) when (!cancel.IsCancellationRequested)
        {
            throw new IOException($"nothing came for {Limit.TotalSeconds:0.#} s", ex);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
        ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();

    // Only read asynchronously: a blocking read could not be bounded without a thread waiting on it.
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("read the event stream asynchronously");

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
