using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Application services of a host without a window: links and quit are recorded, not carried out.</summary>
public sealed class HeadlessApplicationServices(string dataPath) : IApplicationServices
{
    public readonly List<string> OpenedUrls = new();
    public bool QuitCalled { get; private set; }
    public string PersistentDataPath { get; } = dataPath;
    public string Version { get; set; } = "1.0.0";
    public RuntimePlatform Platform => RuntimePlatform.Headless;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void Quit() => QuitCalled = true;
}

/// <summary>
/// Runs scenes without a window at a fixed frame time: scripted touches, back key and focus, a recording audio
/// device, a memory log and a temporary data folder. Tests and simulations drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly TouchTracker _touch = new();
    readonly bool _ownsDataDir;
    bool _backPending, _devicePressPending;

    public Engine Engine { get; }
    public RecordingAudioDevice Audio { get; } = new();
    public MemoryLogSink Logs { get; } = new();
    public HeadlessApplicationServices App { get; }
    public string DataDir { get; }
    public float FrameTime { get; }
    public IPreferenceStore Prefs { get; }

    /// <param name="registerScenes">Adds the scene builders (the game's scenes) to the engine.</param>
    /// <param name="prefs">The store to use; an in-memory one when null.</param>
    public HeadlessHost(Action<Engine>? registerScenes = null, IPreferenceStore? prefs = null, string? dataDir = null,
        int width = 540, int height = 960, float frameTime = 1f / 60f, int seed = 12345)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "stumpvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        FrameTime = frameTime;
        Screen.W = width; Screen.H = height;
        Log.ClearSinks();
        Log.AddSink(Logs);
        GameRandom.Seed(seed);
        App = new HeadlessApplicationServices(DataDir);
        Application.SetServices(App);
        Prefs = prefs ?? new MemoryPreferenceStore();
        PlayerPrefs.Use(Prefs);
        AudioOutput.Use(Audio);
        Engine = new Engine();
        UiEvents.Attach(Engine);
        registerScenes?.Invoke(Engine);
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

    void Frame()
    {
        Input.Frame.Touch0 = _touch.Next();
        if (Input.Frame.Touch0 is { } t) Input.Frame.PointerPosition = t.position;
        if (_backPending) { Input.Frame.KeysDown.Add(KeyCode.Escape); _backPending = false; }
        if (_devicePressPending) { Input.Frame.DevicePressed = true; _devicePressPending = false; }
        Engine.RunFrame(FrameTime);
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

    public void PressBack() => _backPending = true;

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
        Prefs.Dispose();
        Log.RemoveSink(Logs);
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
