using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>Opens the window and runs the engine at the window's frame rate.</summary>
public sealed class WindowHost(WindowHostOptions options)
{
    static readonly (Rl.KeyboardKey key, KeyCode code, bool repeats)[] KeyMap =
    [
        (Rl.KeyboardKey.Escape, KeyCode.Escape, false),
        (Rl.KeyboardKey.Space, KeyCode.Space, false),
        (Rl.KeyboardKey.Enter, KeyCode.Return, false),
        (Rl.KeyboardKey.KpEnter, KeyCode.Return, false),
        (Rl.KeyboardKey.Backspace, KeyCode.Backspace, true),
        (Rl.KeyboardKey.Left, KeyCode.Left, true),
        (Rl.KeyboardKey.Right, KeyCode.Right, true),
        (Rl.KeyboardKey.Up, KeyCode.Up, true),
        (Rl.KeyboardKey.Down, KeyCode.Down, true),
        (Rl.KeyboardKey.Tab, KeyCode.Tab, true),
        (Rl.KeyboardKey.Delete, KeyCode.Delete, true),
        (Rl.KeyboardKey.Home, KeyCode.Home, false),
        (Rl.KeyboardKey.End, KeyCode.End, false),
        (Rl.KeyboardKey.F11, KeyCode.F11, false),
        (Rl.KeyboardKey.PageUp, KeyCode.PageUp, true),
        (Rl.KeyboardKey.PageDown, KeyCode.PageDown, true),
        (Rl.KeyboardKey.F12, KeyCode.F12, false),
        (Rl.KeyboardKey.F, KeyCode.F, false),
        (Rl.KeyboardKey.LeftShift, KeyCode.Shift, false),
        (Rl.KeyboardKey.RightShift, KeyCode.Shift, false),
    ];

    /// <summary>Frames that fill caches before allocations are counted.</summary>
    const int WarmUpFrames = 20;

    readonly TouchTracker _touch = new();
    readonly char[] _typed = new char[64];
    X11Desktop? _x11;
    nint _x11Window;
    bool _hiddenByX;
    PixelRect _area;
    // The last size and place the window had while neither maximised nor minimised: what is remembered.
    WindowPlacement _normal;

    public WindowHostOptions Options { get; } = options;

    /// <summary>The error that stopped <see cref="Run"/>, if one did (the program reports it as a crash).</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Touch 0 of the window. While <see cref="ScriptedTouch"/> is on, a program (the autoplay bot) drives it instead of the mouse.</summary>
    public TouchTracker Touch => _touch;
    public bool ScriptedTouch { get; set; }
    /// <summary>Runs the engine's frames in place of one frame a window frame (a recorded match played back).</summary>
    public IFrameSource? FrameSource { get; set; }
    bool _deviceDown, _borderless;
    public WindowRunStats LastRun { get; private set; }

    /// <summary>Runs until the window closes, the game quits or a limit is reached; returns the exit code
    /// (0, or 1 when the window could not open, the run stopped on an error or the asked-for screenshot was not saved).</summary>
    string _regular = "", _bold = "", _display = "";
    bool? _opened;
    bool _openedWithMsaa;

    /// <summary>
    /// Opens the window (hidden until the run shows it) and starts the fonts on workers. The program calls it early,
    /// while its services are still being built elsewhere; <see cref="Run"/> calls it otherwise. The renderer is only
    /// known once a context exists: without multisampling asked for it opens without, and <see cref="Run"/> opens it
    /// again with it on a hardware renderer. False (logged) when no window can open.
    /// </summary>
    public bool Open()
    {
        if (_opened is bool done) return done;
        _opened = false;
        if (!DisplayReachable(out _x11, out var why))
        {
            Log.Error($"The window could not be opened: {why}");
            return false;
        }
        RaylibTraceLog.Install();
        // The fonts are rasterised on workers while the window opens.
        var baseDir = AppContext.BaseDirectory;
        _regular = Options.FontPath ?? Path.Combine(baseDir, "assets", "fonts", "DejaVuSans.ttf");
        _bold = Options.BoldFontPath ?? Path.Combine(baseDir, "assets", "fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(_regular)) RaylibFont.Prepare(_regular);
        if (File.Exists(_bold)) RaylibFont.Prepare(_bold);
        _display = Options.DisplayFontPath ?? Path.Combine(baseDir, "assets", "fonts", "Lato-Black.ttf");
        if (File.Exists(_display)) RaylibFont.Prepare(_display);
        _openedWithMsaa = Options.Msaa == MsaaMode.On;
        if (!OpenWindow(_openedWithMsaa)) return false;
        _opened = true;
        return true;
    }

    /// <param name="afterLoad">Runs once the first scene is built, before its first frame.</param>
    public int Run(Engine engine, string firstScene, Action? afterLoad = null)
    {
        if (!Open()) return 1;
        string gl = GlRenderer();
        bool software = IsSoftwareRenderer(gl);
        bool msaa = _openedWithMsaa;
        if (!msaa && (Options.Msaa == MsaaMode.On || (Options.Msaa == MsaaMode.Auto && !software)))
        {
            Raylib.CloseWindow();
            if (!OpenWindow(true)) return 1;
            msaa = true;
        }
        Log.Info($"GL renderer {gl}; multisampling {(msaa ? "on" : "off")} ({Options.Msaa.ToString().ToLowerInvariant()}{(software ? ", software renderer" : "")})");
        var placementFile = Options.RememberPlacement ? new WindowPlacementFile(Options.PlacementPath ?? DefaultPlacementPath()) : null;
        Place(placementFile);
        Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        _x11Window = _x11?.FindOwnWindow() ?? 0;
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(Rl.KeyboardKey.Null);
        // The loop paces itself (see Loop) so frame work and the wait for the next frame can be told apart.
        Raylib.SetTargetFPS(0);

        var previousClipboard = Clipboard.Current;
        Clipboard.Use(new RaylibClipboard());
        // The sound card (or the silent stand-in) comes with the installed services.
        var audio = AudioOutput.Current;
        RaylibRenderer? renderer = null;
        int code = 0;
        try
        {
            long r0 = Stopwatch.GetTimestamp();
            // The copy of the picture needs a window without multisampling, and a GL error it can read (Linux) to fall back on.
            bool cache = (Options.CacheScenery ?? software) && !msaa && OperatingSystem.IsLinux();
            renderer = new RaylibRenderer(_regular, _bold, _display, cache);
            engine.Renderer = renderer;
            UpdateScreenSize(engine);
            long r1 = Stopwatch.GetTimestamp();
            engine.LoadNow(firstScene);
            afterLoad?.Invoke();
            long r2 = Stopwatch.GetTimestamp();
            Log.Info($"Launch: renderer and fonts {Stopwatch.GetElapsedTime(r0, r1).TotalMilliseconds:0} ms, scene '{firstScene}' built in {Stopwatch.GetElapsedTime(r1, r2).TotalMilliseconds:0} ms");
            code = Loop(engine, audio, renderer);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The window host stopped on an error");
            Failure = ex;
            code = 1;
        }
        finally
        {
            engine.Renderer = null;
            renderer?.Dispose();
            Clipboard.Use(previousClipboard);
            if (placementFile != null && _normal.Width > 0) placementFile.Write(_normal with { Maximized = Raylib.IsWindowMaximized() });
            Raylib.CloseWindow();
            _x11?.Dispose();
            _x11 = null;
        }
        return code;
    }

    FrameLog? _frameLog;

    /// <summary>Process start to the first presented frame: the launch time a player sees.</summary>
    static void LogFirstFrame(long presentedAt)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var wait = Stopwatch.GetElapsedTime(presentedAt);
        Log.Info($"First frame presented {(since - wait).TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>Restores the window if minimised and asks the window manager to focus it; main thread only.</summary>
    public void BringToFront()
    {
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Info("The window was brought forward: a second start on this data folder was refused");
    }

    static string DefaultPlacementPath()
    {
        string dir;
        try { dir = Application.persistentDataPath; }
        catch (InvalidOperationException) { dir = Path.GetTempPath(); }
        return Path.Combine(dir, WindowPlacementFile.FileName);
    }

    /// <summary>The desktop less its panels, or the whole monitor where the window manager does not say.</summary>
    PixelRect WorkArea()
    {
        if (_x11?.WorkArea() is { } work) return work;
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        return w > 0 && h > 0 ? new PixelRect((int)at.X, (int)at.Y, w, h) : new PixelRect(0, 0, 540, 1067);
    }

    /// <summary>Sizes and places the window: a size given in the options, else the remembered one if it still fits, else the largest 9:16.</summary>
    void Place(WindowPlacementFile? file)
    {
        var work = WorkArea();
        PixelRect place;
        bool maximize = false;
        if (Options.Width > 0 && Options.Height > 0)
            place = new PixelRect(work.X + Math.Max(0, (work.Width - Options.Width) / 2), work.Y + Math.Max(0, (work.Height - Options.Height) / 2), Options.Width, Options.Height);
        else if (file?.Read() is { } saved && WindowLayout.Restore(saved, work) is { } restored)
        {
            place = restored;
            maximize = saved.Maximized;
        }
        else place = WindowLayout.Opening(work);
        Raylib.SetWindowMinSize(WindowLayout.MinWidth, WindowLayout.MinHeight);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _normal = new WindowPlacement(place.X, place.Y, place.Width, place.Height, false);
        if (maximize) Raylib.MaximizeWindow();
        Log.Info($"Window {place.Width}x{place.Height} at {place.X},{place.Y} (work area {work.Width}x{work.Height}){(maximize ? ", maximised" : "")}");
    }

    static readonly long MinFrameTicks = (long)Math.Ceiling(Stopwatch.Frequency * (double)FrameTicks.MinFrameSeconds);

    int Loop(Engine engine, IAudioDevice audio, RaylibRenderer? renderer)
    {
        double dtCarry = 0;
        if (Options.FrameLogPath != null) _frameLog = new FrameLog(Options.FrameLogWatch);
        var wall = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long workTicks = 0, allocAtWarm = 0, allocBeforeLast = 0, warmAt = 0, lastAt = 0;
        int frames = 0;
        bool focused = true;
        bool savedOk = true;
        long period = Options.TargetFps > 0 ? Stopwatch.Frequency / Options.TargetFps : 0;
        long frameStart = Stopwatch.GetTimestamp();
        float dt = Options.FixedFrameSeconds > 0 ? Options.FixedFrameSeconds : FrameTicks.Quantize(Options.TargetFps > 0 ? 1.0 / Options.TargetFps : 1.0 / 60, ref dtCarry);
        long deadline = frameStart;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || engine.QuitRequested;
            bool lastByLimit = (Options.MaxFrames > 0 && frames + 1 >= Options.MaxFrames) ||
                               (Options.MaxSeconds > 0 && wall.Elapsed.TotalSeconds >= Options.MaxSeconds);
            // The last picture is saved before exit whatever ends the run: a closing window still draws once more.
            bool last = closing || lastByLimit;
            if (closing && Options.ScreenshotPath == null) break;

            long t0 = Stopwatch.GetTimestamp();
            if (Options.FixedFrameSeconds > 0) dt = Options.FixedFrameSeconds;
            else if (frames > 0)
            {
                // A frame lasts at least a millisecond (the input reports no faster), and the engine gets its time in
                // whole tenths of a millisecond, the rest carried on: a recorded match keeps each in a byte or two.
                while (t0 - frameStart < MinFrameTicks) { Thread.SpinWait(20); t0 = Stopwatch.GetTimestamp(); }
                dt = Math.Max(FrameTicks.MinFrameSeconds, FrameTicks.Quantize((t0 - frameStart) / (double)Stopwatch.Frequency, ref dtCarry));
            }
            frameStart = t0;
            // The last frame saves the picture and allocates for it; steady-state counting stops before it.
            if (last) { allocBeforeLast = GC.GetAllocatedBytesForCurrentThread(); lastAt = t0; }
            FollowFullScreen();
            UpdateScreenSize(engine);
            ReadInput();
            // Minimised or hidden counts as focus lost, also when no other window takes the focus.
            if (_x11 != null && _x11Window != 0 && frames % 10 == 0) _hiddenByX = _x11.IsMinimizedOrHidden(_x11Window);
            bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden() && !_hiddenByX;
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Log.Info(focused ? "Window focused" : "Window lost focus");
                engine.SetFocus(focused);
            }

            Raylib.BeginDrawing();
            long t1 = Stopwatch.GetTimestamp();
            if (FrameSource != null) FrameSource.Advance(engine, dt);
            else engine.RunFrame(dt);
            if (last && Options.ScreenshotPath != null) savedOk = RaylibRenderer.SaveScreen(Options.ScreenshotPath);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            audio.Update();
            if (frames == 0) LogFirstFrame(t3);
            _frameLog?.Add(t0, t1, t2, t3, engine.DrawTicks, renderer?.LastDrawCalls ?? 0, renderer?.LastScenery ?? '\0', engine, Input.Frame.Touch0);
            frames++;
            workTicks += Stopwatch.GetTimestamp() - t0;
            if (frames == WarmUpFrames) { allocAtWarm = GC.GetAllocatedBytesForCurrentThread(); warmAt = Stopwatch.GetTimestamp(); }
            if (last) break;
            if (period > 0)
            {
                // Deadlines follow each other a period apart, so a late wake-up is made up next frame;
                // after a long stall the schedule starts afresh instead of racing to catch up.
                deadline += period;
                long now = Stopwatch.GetTimestamp();
                if (now - deadline > period) deadline = now;
                else WaitUntil(deadline);
            }
        }
        if (_frameLog != null && Options.FrameLogPath != null) _frameLog.Write(Options.FrameLogPath);
        int steady = Math.Max(0, frames - 1 - WarmUpFrames);
        long steadyBytes = steady > 0 ? allocBeforeLast - allocAtWarm : 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        LastRun = new WindowRunStats(frames, wall.Elapsed.TotalSeconds, cpu.TotalSeconds, workTicks / (double)Stopwatch.Frequency, steady, steadyBytes,
            steady > 0 ? (lastAt - warmAt) / (double)Stopwatch.Frequency : 0);
        // A screenshot that was asked for and not written is a failed run, not a quiet success.
        return savedOk ? 0 : 1;
    }

    // Opened hidden at a provisional size: the desktop's size is only known once raylib is up.
    bool OpenWindow(bool msaa)
    {
        var flags = Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HiddenWindow;
        if (msaa) flags |= Rl.ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width > 0 ? Math.Max(64, Options.Width) : 540, Options.Height > 0 ? Math.Max(64, Options.Height) : 960, Options.Title);
        if (Raylib.IsWindowReady()) return true;
        Log.Error("The window could not be opened (no display or no OpenGL 3.3)");
        _x11?.Dispose();
        _x11 = null;
        return false;
    }

    /// <summary>Mesa's software rasterisers: every sample is computed on the CPU.</summary>
    public static bool IsSoftwareRenderer(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    const uint GL_RENDERER = 0x1F01;
    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern nint GlGetString(uint name);

    static string GlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return "unknown";
        try { return Marshal.PtrToStringAnsi(GlGetString(GL_RENDERER)) ?? "unknown"; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return "unknown"; }
    }

    /// <summary>
    /// raylib's window layer (GLFW on X11) crashes the process, rather than failing, when it finds no X display;
    /// so on Linux ask the X library first, as GLFW would. The connection made for the question stays open (the
    /// host's own queries use it): closing it could leave the server without clients, and a server that resets
    /// then refuses GLFW's connection a moment later.
    /// </summary>
    static bool DisplayReachable(out X11Desktop? x11, out string why)
    {
        why = "";
        x11 = null;
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { why = "no DISPLAY is set (run under a desktop session or Xvfb)"; return false; }
        try
        {
            x11 = X11Desktop.Open();
            if (x11 == null) { why = $"the X display {display} does not answer"; return false; }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>
    /// Sleeps most of the way to the deadline, then spins the rest for an even frame rate. Where the system sleeps to the
    /// microsecond (Linux) only the last 0.2 ms is spun; a sleep in whole milliseconds left one or two to spin, a tenth
    /// of a core at 60 frames a second burnt on waiting.
    /// </summary>
    static void WaitUntil(long deadline)
    {
        long msTicks = Stopwatch.Frequency / 1000, spinTicks = Stopwatch.Frequency / 5000;
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > spinTicks && _fineSleep && FineSleep(left - spinTicks)) continue;
            if (left > 2 * msTicks) Thread.Sleep((int)(left / msTicks) - 1);
            else Thread.SpinWait(50);
        }
    }

    static bool _fineSleep = OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    static extern int NanoSleep(in TimeSpec duration, out TimeSpec left);

    /// <summary>Sleeps for so many stopwatch ticks, to the microsecond; false where that cannot be done.</summary>
    static bool FineSleep(long ticks)
    {
        long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
        try
        {
            // An interrupted sleep is fine: the caller measures again.
            NanoSleep(new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 }, out _);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _fineSleep = false;
            return false;
        }
    }

    // Borderless over the monitor rather than raylib's exclusive full screen, which would change the monitor's mode to
    // the window's size; the window's own size and place come back when it leaves.
    void FollowFullScreen()
    {
        if (Screen.fullScreen == _borderless) return;
        Raylib.ToggleBorderlessWindowed();
        _borderless = !_borderless;
        Log.Info(_borderless ? "Full screen" : "Windowed");
    }

    /// <summary>The game's screen is the play area: the whole window, or its portrait middle in a wide window.</summary>
    void UpdateScreenSize(Engine engine)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        _area = WindowLayout.PlayArea(w, h);
        Screen.W = _area.Width;
        Screen.H = _area.Height;
        if (engine.Renderer is RaylibRenderer r) r.PlayArea = _area;
        if (!Raylib.IsWindowMaximized() && !Raylib.IsWindowMinimized() && !Raylib.IsWindowFullscreen() && !_borderless)
        {
            var at = Raylib.GetWindowPosition();
            _normal = new WindowPlacement((int)at.X, (int)at.Y, w, h, false);
        }
    }

    void ReadInput()
    {
        var frame = Input.Frame;
        var area = _area;

        // A real touch screen when one reports points, else the mouse's left button as finger 0.
        Vector2 p;
        bool down, touchScreen = Raylib.GetTouchPointCount() > 0;
        if (touchScreen)
        {
            p = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            p = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
        }
        // Game pixels: from the play area's lower left corner, y up.
        var pos = new Vector2(p.X - area.X, area.Height - (p.Y - area.Y));
        frame.PointerPosition = pos;
        frame.DevicePressed = down && !_deviceDown;
        _deviceDown = down;
        var (presses, releases) = _x11?.TakeLeftButton() ?? (0, 0);
        if (!ScriptedTouch)
        {
            if (down)
            {
                // A press beside the play area (on the backdrop) is no touch of the game.
                if (_touch.IsDown) _touch.Move(pos);
                else if (area.Contains(p.X, p.Y)) _touch.Down(pos);
            }
            else if (_touch.IsDown) _touch.Up(pos);
            else if (!touchScreen && Raylib.IsCursorOnScreen() && area.Contains(p.X, p.Y) &&
                     TouchTracker.IsClickBetweenFrames(presses, releases, Raylib.IsMouseButtonPressed(Rl.MouseButton.Left), down))
                _touch.TapBetweenFrames(pos);
        }
        frame.Touch0 = _touch.Next();
        frame.WheelDelta = Raylib.GetMouseWheelMove();

        // Presses come from raylib's key queue, which keeps a tap that was down and up again between two frames.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            foreach (var (k, code, _) in KeyMap)
                if ((int)k == key) frame.KeysDown.Add(code);
        frame.KeysHeld.Clear();
        foreach (var (key, code, repeats) in KeyMap)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(key)) frame.KeysDown.Add(code);
            if (Raylib.IsKeyDown(key)) frame.KeysHeld.Add(code);
        }

        int n = 0;
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (n > _typed.Length - 2) continue;
            if (!System.Text.Rune.IsValid(cp)) continue;
            if (cp <= 0xFFFF) _typed[n++] = (char)cp;
            else
            {
                var s = new System.Text.Rune(cp);
                n += s.EncodeToUtf16(_typed.AsSpan(n));
            }
        }
        // Only a frame with typing makes a new string.
        frame.TypedText = n == 0 ? "" : new string(_typed, 0, n);
    }
}
