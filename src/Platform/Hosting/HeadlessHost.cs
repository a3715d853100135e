using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Runs scenes without a window at a fixed frame time: scripted touches, back key and focus, a recording audio
/// device, a memory log and a temporary data folder. Tests and simulations drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly TouchTracker _touch = new();
    bool _devicePressPending;
    readonly RecordingAudioDevice? _audio;
    readonly MemoryLogSink? _logs;
    readonly HeadlessApplicationServices? _app;
    readonly bool _ownsServices;
    readonly List<KeyCode> _keys = new();
    readonly HashSet<KeyCode> _held = new();
    string _typed = "";
    float _wheel;

    public Engine Engine { get; }
    public GameServices Services { get; }
    /// <summary>The recording audio device of the services.</summary>
    public RecordingAudioDevice Audio => _audio ?? throw new InvalidOperationException("This host's audio device does not record.");
    /// <summary>The memory log of the services.</summary>
    public MemoryLogSink Logs => _logs ?? throw new InvalidOperationException("This host's services keep no log in memory.");
    public HeadlessApplicationServices App => _app ?? throw new InvalidOperationException("This host's application services are not the headless ones.");
    public string DataDir => Services.DataDir;
    public float FrameTime { get; }
    public IPreferenceStore Prefs => Services.Preferences;
    /// <summary>The clipboard of this host: "copy" on the share sheet lands here.</summary>
    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>A host over test services: a memory store (or <paramref name="prefs"/>) and a temporary data folder (or <paramref name="dataDir"/>).</summary>
    /// <param name="registerScenes">Adds the scene builders (the game's scenes) to the engine.</param>
    public HeadlessHost(Action<Engine>? registerScenes = null, IPreferenceStore? prefs = null, string? dataDir = null,
        int width = 540, int height = 960, float frameTime = 1f / 60f, int seed = 12345)
        : this(GameServices.ForTests(dataDir, prefs), registerScenes, width, height, frameTime, seed)
    {
        _ownsServices = true;
    }

    /// <summary>A host over the given services, which it installs; the caller closes them.</summary>
    public HeadlessHost(GameServices services, Action<Engine>? registerScenes = null,
        int width = 540, int height = 960, float frameTime = 1f / 60f, int seed = 12345)
        : this(services, registerScenes, width, height, frameTime, seed, isolation: null)
    {
    }

    HeadlessHost(GameServices services, Action<Engine>? registerScenes, int width, int height, float frameTime, int seed, IDisposable? isolation)
    {
        Services = services;
        _isolation = isolation;
        _audio = services.Audio as RecordingAudioDevice;
        _app = services.Application as HeadlessApplicationServices;
        foreach (var s in services.LogSinks)
            if (s is MemoryLogSink m) { _logs = m; break; }
        FrameTime = frameTime;
        Screen.W = width; Screen.H = height;
        GameRandom.Seed(seed);
        if (isolation == null)
        {
            services.Install();
            Stumpvale.Platform.Clipboard.Use(Clipboard);
            // Each host starts with no ads loaded and nothing shared: the game installs its networks afresh.
            AdNetworks.Clear();
            ShareIntents.Clear();
            FileAndTextShare.Clear();
        }
        Engine = new Engine();
        registerScenes?.Invoke(Engine);
    }

    readonly IDisposable? _isolation;

    /// <summary>
    /// A host for a game the calling thread runs of its own (the match verifier, several at once on workers): it
    /// enters a fresh context for this thread, so its engine, clock, input, random numbers, profile store and log
    /// are its own, and it installs nothing of the process's (services, clipboard, ads, shares). It has no data
    /// folder, no ads and no shares. Use it and dispose it on the thread that made it.
    /// </summary>
    public static HeadlessHost Isolated(IPreferenceStore preferences, Action<Engine>? registerScenes = null,
        int width = 540, int height = 960, float frameTime = 1f / 60f, int seed = 12345, ILogSink? log = null)
    {
        var scope = EngineContext.EnterIsolated(preferences, log);
        try
        {
            var services = new GameServices
            {
                DataDir = "",
                Preferences = preferences,
                Application = new HeadlessApplicationServices(""),
                Audio = new RecordingAudioDevice { KeepRecords = false },
            };
            return new HeadlessHost(services, registerScenes, width, height, frameTime, seed, scope);
        }
        catch
        {
            scope.Dispose();
            throw;
        }
    }

    public void LoadScene(string name) => Engine.LoadNow(name);

    /// <summary>Runs frames, one fixed frame time each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames covering this many seconds of wall time at the fixed frame time.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    FrameLog? _frameLog;

    /// <summary>Keeps a frame log from the next frame on (timings, and where <paramref name="watch"/> and the camera are drawn).</summary>
    public void StartFrameLog(string? watch) => _frameLog = new FrameLog(watch);

    /// <summary>Writes the frame log started by <see cref="StartFrameLog"/>.</summary>
    public void WriteFrameLog(string path) => _frameLog?.Write(path);

    void Frame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Input.Frame.Touch0 = _touch.Next();
        if (Input.Frame.Touch0 is { } t) Input.Frame.PointerPosition = t.position;
        foreach (var k in _keys) Input.Frame.KeysDown.Add(k);
        _keys.Clear();
        Input.Frame.KeysHeld.Clear();
        foreach (var k in _held) Input.Frame.KeysHeld.Add(k);
        if (_typed.Length > 0) { Input.Frame.TypedText = _typed; _typed = ""; }
        if (_devicePressPending) { Input.Frame.DevicePressed = true; _devicePressPending = false; }
        Input.Frame.WheelDelta = _wheel;
        _wheel = 0;
        var touch = Input.Frame.Touch0;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.RunFrame(FrameTime);
        if (_frameLog != null)
        {
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            _frameLog.Add(t0, t1, t2, t2, Engine.DrawTicks, 0, '\0', Engine, touch);
        }
        if (Engine.Renderer == null)
            foreach (var path in ScreenCapture.Take()) Log.Warning($"No window: the screen capture to {path} is not taken");
    }

    // ---- scripted input ----

    public void Press(Vector2 screen) => _touch.Down(screen);
    public void MoveTo(Vector2 screen) => _touch.Move(screen);
    public void Release(Vector2? screen = null) => _touch.Up(screen);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over the given seconds, releases there, then runs one more frame.</summary>
    public void Swipe(Vector2 from, Vector2 to, float seconds)
    {
        Press(from);
        Step(1);
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        for (int i = 1; i < frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step(1);
        }
        Release(to);
        Step(1);
    }

    /// <summary>Presses and releases at a point.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Step(1);
        Release(screen);
        Step(1);
    }

    /// <summary>Taps the centre of an interface object (a button).</summary>
    public void Click(GameObject uiObject) => Tap(UiLayout.Center(uiObject));

    public void Click(string name) => Click(Find(name) ?? throw new ArgumentException($"No object named '{name}'."));

    public void PressBack() => PressKey(KeyCode.Escape);

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(KeyCode key) => _keys.Add(key);

    /// <summary>Holds a key down (Shift) from the next frame on, until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(KeyCode key) => _held.Add(key);

    public void ReleaseKey(KeyCode key) => _held.Remove(key);

    /// <summary>The mouse wheel turns so many notches at <paramref name="screen"/> in the next frame (positive: up).</summary>
    public void Wheel(float notches, Vector2 screen)
    {
        _wheel += notches;
        Input.Frame.PointerPosition = screen;
    }

    /// <summary>The text is typed in the next frame.</summary>
    public void TypeText(string text) => _typed += text;

    /// <summary>A press of the player's own pointer in the next frame, apart from touch 0 (which a program may be driving).</summary>
    public void DevicePress() => _devicePressPending = true;

    public void SetFocus(bool focused) => Engine.SetFocus(focused);

    // ---- reading the world ----

    public GameObject? Find(string name) => Engine.FindAny(name);

    public T Get<T>(string objectName) where T : class =>
        Find(objectName)?.GetComponent<T>() ?? throw new ArgumentException($"No {typeof(T).Name} on an object named '{objectName}'.");

    public void Dispose()
    {
        Engine.Shutdown();
        if (_ownsServices) Services.Dispose();
        _isolation?.Dispose();
    }
}
