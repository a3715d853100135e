using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Per-frame timings of a window run, kept in arrays made up front and written out at the end: when the frame
/// began (wall clock, µs since the Unix epoch), input, logic, draw calls and present (µs), touch 0's phase and
/// the watched object's position, and the bytes the main thread allocated. Benchmarks read it; the game never does.
/// </summary>
sealed class FrameLog(string? watch)
{
    const int Capacity = 60 * 60 * 30; // half an hour at 60 fps; later frames are not kept
    readonly long[] _start = new long[Capacity], _input = new long[Capacity], _logic = new long[Capacity],
        _draw = new long[Capacity], _present = new long[Capacity], _alloc = new long[Capacity];
    readonly sbyte[] _phase = new sbyte[Capacity];
    readonly Vector3[] _watched = new Vector3[Capacity];
    readonly long _epochTicks = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks, _epochStamp = Stopwatch.GetTimestamp();
    GameObject? _target;
    int _n;
    long _allocSeen = GC.GetAllocatedBytesForCurrentThread();

    long Us(long stopwatchTicks) => stopwatchTicks * 1_000_000 / Stopwatch.Frequency;

    public void Add(long t0, long t1, long t2, long t3, long drawTicks, Engine engine, Touch? touch)
    {
        if (_n == Capacity) return;
        int i = _n++;
        _start[i] = (_epochTicks / 10) + Us(t0 - _epochStamp);
        _input[i] = Us(t1 - t0);
        _draw[i] = Us(drawTicks);
        _logic[i] = Us(t2 - t1) - _draw[i];
        _present[i] = Us(t3 - t2);
        _phase[i] = touch is { } t ? (sbyte)t.phase : (sbyte)-1;
        if (watch != null && (_target == null || _target.IsMarkedDestroyed)) _target = engine.FindAny(watch);
        _watched[i] = _target?.transform.position ?? default;
        // Bytes the main thread allocated since the last frame's entry: the frame's own, drawing included.
        long now = GC.GetAllocatedBytesForCurrentThread();
        _alloc[i] = now - _allocSeen;
        _allocSeen = now;
    }

    public void Write(string path)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("frame,start_us,input_us,logic_us,draw_us,present_us,touch_phase,watch_x,watch_y,watch_z,alloc_bytes");
            for (int i = 0; i < _n; i++)
            {
                var p = _watched[i];
                w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i},{_start[i]},{_input[i]},{_logic[i]},{_draw[i]},{_present[i]},{(_phase[i] < 0 ? "" : ((TouchPhase)_phase[i]).ToString())},{p.X:R},{p.Y:R},{p.Z:R},{_alloc[i]}"));
            }
            Log.Info($"Frame log of {_n} frames written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the frame log {path}: {ex.Message}");
        }
    }
}
