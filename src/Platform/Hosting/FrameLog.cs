using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Stumpvale.Platform;

/// <summary>
/// Per-frame timings of a run, kept in arrays made up front and written out at the end: when the frame began (wall
/// clock, µs since the Unix epoch), input, logic, drawing and present (µs), the process's CPU time the frame took
/// (all threads: a software GL renderer rasterises on its own), the draw calls issued, touch 0's phase, where the
/// watched object and the camera are drawn (world, and the object's place on the screen) and the bytes the main
/// thread allocated. Benchmarks and the motion checks read it; the game never does.
/// </summary>
sealed class FrameLog(string? watch)
{
    const int Capacity = 60 * 60 * 30; // half an hour at 60 fps; later frames are not kept
    readonly long[] _start = new long[Capacity], _input = new long[Capacity], _logic = new long[Capacity],
        _draw = new long[Capacity], _present = new long[Capacity], _alloc = new long[Capacity], _cpu = new long[Capacity];
    readonly int[] _drawCalls = new int[Capacity];
    readonly sbyte[] _phase = new sbyte[Capacity];
    readonly Vector3[] _watched = new Vector3[Capacity], _screen = new Vector3[Capacity], _cam = new Vector3[Capacity];
    readonly long _epochTicks = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks, _epochStamp = Stopwatch.GetTimestamp();
    GameObject? _target;
    Camera? _camera;
    int _n;
    long _allocSeen = GC.GetAllocatedBytesForCurrentThread();
    long _cpuSeen = ProcessCpuMicroseconds();

    long Us(long stopwatchTicks) => stopwatchTicks * 1_000_000 / Stopwatch.Frequency;

    /// <summary>One frame: stopwatch stamps at its start, after input, after the engine's frame and after present.</summary>
    public void Add(long t0, long t1, long t2, long t3, long drawTicks, int drawCalls, Engine engine, Touch? touch)
    {
        if (_n == Capacity) return;
        int i = _n++;
        _start[i] = (_epochTicks / 10) + Us(t0 - _epochStamp);
        _input[i] = Us(t1 - t0);
        _draw[i] = Us(drawTicks);
        _logic[i] = Us(t2 - t1) - _draw[i];
        _present[i] = Us(t3 - t2);
        _drawCalls[i] = drawCalls;
        _phase[i] = touch is { } t ? (sbyte)t.phase : (sbyte)-1;
        if (watch != null && (_target == null || _target.IsMarkedDestroyed)) _target = engine.FindAny(watch);
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.main;
        // What the player sees: the object and the camera where this frame draws them.
        var at = _target?.transform.drawnPosition ?? default;
        _watched[i] = at;
        _screen[i] = _target != null && _camera != null ? _camera.DrawnWorldToScreenPoint(at) : default;
        _cam[i] = _camera?.transform.drawnPosition ?? default;
        // Bytes the main thread allocated since the last frame's entry: the frame's own, drawing included.
        long now = GC.GetAllocatedBytesForCurrentThread();
        _alloc[i] = now - _allocSeen;
        _allocSeen = now;
        long cpu = ProcessCpuMicroseconds();
        _cpu[i] = cpu < 0 ? -1 : cpu - _cpuSeen;
        _cpuSeen = cpu;
    }

    public void Write(string path)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("frame,start_us,input_us,logic_us,draw_us,present_us,cpu_us,draw_calls,touch_phase,watch_x,watch_y,watch_z,screen_x,screen_y,cam_x,cam_y,cam_z,alloc_bytes");
            for (int i = 0; i < _n; i++)
            {
                var p = _watched[i];
                var s = _screen[i];
                var c = _cam[i];
                w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i},{_start[i]},{_input[i]},{_logic[i]},{_draw[i]},{_present[i]},{(_cpu[i] < 0 ? "" : _cpu[i].ToString(CultureInfo.InvariantCulture))},{_drawCalls[i]},{(_phase[i] < 0 ? "" : ((TouchPhase)_phase[i]).ToString())},{p.X:R},{p.Y:R},{p.Z:R},{s.X:R},{s.Y:R},{c.X:R},{c.Y:R},{c.Z:R},{_alloc[i]}"));
            }
            Log.Info($"Frame log of {_n} frames written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the frame log {path}: {ex.Message}");
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    const int ClockProcessCpuTime = 2;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the whole process (every thread) in µs; -1 where the clock cannot be read.</summary>
    static long ProcessCpuMicroseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(ClockProcessCpuTime, out var t) == 0 ? t.Seconds * 1_000_000 + t.Nanoseconds / 1000 : -1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
