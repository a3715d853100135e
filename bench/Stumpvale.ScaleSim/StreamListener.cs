using System.Diagnostics;
using System.Net.Http.Headers;

namespace Stumpvale.ScaleSim;

/// <summary>
/// A listener that follows the board's event stream and notes when each version arrived whole (the blank line that
/// ends its event), without parsing the board: ten thousand of them in this process could not parse every
/// delivery, and the server's side (what is measured) is the same either way. It reconnects with Last-Event-ID.
/// </summary>
sealed class StreamListener
{
    static readonly byte[] IdPrefix = "id: "u8.ToArray();
    readonly List<(long Version, long At)> _heard = new(64);

    public int Reconnects;
    public long FirstVersion = -1;
    public bool Connected => Volatile.Read(ref FirstVersion) >= 0;

    public IReadOnlyList<(long Version, long At)> Heard => _heard;

    public async Task RunAsync(HttpClient http, Uri board, CancellationToken stop)
    {
        var buffer = new byte[8 * 1024];
        long lastId = -1;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, board);
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                if (lastId >= 0) req.Headers.TryAddWithoutValidation("Last-Event-ID", lastId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop);
                res.EnsureSuccessStatusCode();
                await using var stream = await res.Content.ReadAsStreamAsync(stop);
                // 0: at a line's start, matching "id: "; 1: reading the id's digits; 2: skipping to the line's end.
                int mode = 0, matched = 0;
                long id = 0, pending = -1;
                while (true)
                {
                    int n = await stream.ReadAsync(buffer, stop);
                    if (n == 0) break;
                    var seg = buffer.AsSpan(0, n);
                    while (!seg.IsEmpty)
                    {
                        if (mode == 2)
                        {
                            int nl = seg.IndexOf((byte)'\n');
                            if (nl < 0) { seg = default; break; }
                            seg = seg[(nl + 1)..];
                            mode = 0; matched = 0;
                            continue;
                        }
                        byte b = seg[0];
                        seg = seg[1..];
                        if (mode == 1)
                        {
                            if (b is >= (byte)'0' and <= (byte)'9') id = id * 10 + (b - '0');
                            else if (b == '\n') { pending = id; mode = 0; matched = 0; }
                            continue;
                        }
                        if (matched == 0 && b == '\n')
                        {
                            // An event's end: the version it carried is now here whole.
                            if (pending >= 0)
                            {
                                long at = Stopwatch.GetTimestamp();
                                if (FirstVersion < 0) Volatile.Write(ref FirstVersion, pending);
                                else lock (_heard) _heard.Add((pending, at));
                                lastId = pending;
                                pending = -1;
                            }
                            continue;
                        }
                        if (b == IdPrefix[matched])
                        {
                            if (++matched == IdPrefix.Length) { mode = 1; id = 0; }
                            continue;
                        }
                        mode = 2;
                        if (b == '\n') { mode = 0; matched = 0; }
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex) when (ex is HttpRequestException or IOException) { }
            if (stop.IsCancellationRequested) return;
            Interlocked.Increment(ref Reconnects);
            try { await Task.Delay(1000, stop); } catch (OperationCanceledException) { return; }
        }
    }
}
