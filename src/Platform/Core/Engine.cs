namespace Stumpvale.Platform;

/// <summary>
/// The object world and its frame loop. One engine is current per process (per test); hosts drive it.
/// Frame order: input, main-thread callbacks, interface events, Start, fixed steps (FixedUpdate, physics,
/// contacts), Update, routines and delayed calls, draw, end-of-frame routines, destruction, scene load.
/// </summary>
public sealed class Engine
{
    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped to keep physics stable.</summary>
    public const int MaxFixedStepsPerFrame = 5;
    /// <summary>Longest frame time taken at face value (a dragged window stalls the loop).</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The engine of the calling thread's game.</summary>
    public static Engine Current => EngineContext.Current.Engine ?? throw new InvalidOperationException("No engine is running; a host creates one first.");
    internal static bool HasCurrent => EngineContext.Current.Engine != null;

    // The game this engine runs in: the process's, or one a thread entered for a game of its own.
    readonly EngineContext _context;

    readonly List<GameObject> _objects = new();
    readonly List<Component> _components = new();
    // The components whose type overrides each per-frame hook, in the order they were added: the loops skip the rest.
    readonly List<Component> _earlyUpdaters = new(), _updaters = new(), _fixedUpdaters = new();
    readonly List<Component> _startQueue = new();
    readonly List<Component> _pendingAwake = new();
    readonly Dictionary<string, Action> _sceneBuilders = new();
    readonly Stack<List<Component>> _hookLists = new();
    double _accumulator;
    string? _pendingLoad;
    bool _building;
    bool _destroyPending;
    bool _inFrame;

    internal readonly Scheduler Scheduler;
    public PhysicsWorld Physics { get; }
    /// <summary>Where moving objects are drawn between physics steps.</summary>
    public DrawnMotion Motion { get; } = new();
    public long FrameCount { get; private set; }
    public Scene? ActiveScene { get; private set; }
    internal Scene? SceneForNewObjects { get; private set; }
    public bool QuitRequested { get; internal set; }
    /// <summary>The application has the input focus: the host's window has it and nothing of ours covers the game.</summary>
    public bool HasFocus { get; private set; } = true;
    bool _hostFocus = true;
    int _covers;

    /// <summary>How many full-screen covers (an ad, the share sheet) are up.</summary>
    public int CoverCount => _covers;

    /// <summary>Stopwatch ticks the renderer took to issue the last frame's drawing (benchmarks split it from the logic).</summary>
    public long DrawTicks { get; private set; }

    /// <summary>Draws the frame; absent in the headless host.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The interface event system, run right after input is read.</summary>
    public UiEvents Ui { get; }

    public Engine()
    {
        _context = EngineContext.Current;
        Time.Reset();
        ScreenCover.Reset();
        Input.Frame = new InputFrame();
        // The sound and the callbacks from other threads are the process's game's; a game on a thread of its own
        // has neither.
        if (!_context.IsIsolated)
        {
            AudioOutput.ResetDuck();
            MainThread.Clear();
        }
        Scheduler = new Scheduler(this);
        _context.Engine = this;
        Physics = new PhysicsWorld(this);
        Ui = new UiEvents(this);
    }

    public IReadOnlyList<GameObject> Objects => _objects;

    bool _drawThisFrame = true;

    /// <summary>Draws the world as it stands without running a frame (a replay that is paused or over). The
    /// window frame's keys and clicks are spent with it, as a frame would spend them.</summary>
    public void DrawOnly()
    {
        if (_inFrame) throw new InvalidOperationException("DrawOnly inside a frame.");
        _context.Engine = this;
        if (Renderer != null)
        {
            Renderer.Draw(this);
            Renderer.AfterFrame(this);
        }
        Input.Frame.ClearTransient();
    }

    /// <summary>A frame is running (its hooks, routines or drawing); false between frames.</summary>
    public bool IsInFrame => _inFrame;

    /// <summary>Game time the fixed steps are owed: what the accumulator kept after the last frame's steps.</summary>
    public double FixedStepRemainder => _accumulator;

    /// <summary>
    /// Puts the game clock and the fixed steps' remainder where a recorded match found them as it began, so that its
    /// frames, replayed from here, step and wait exactly as they did (game time is a double summed from the frames;
    /// its size sets the rounding of every time the match reads). Between frames only.
    /// </summary>
    public void ResumeClockAt(double gameTime, double fixedStepRemainder)
    {
        if (_inFrame) throw new InvalidOperationException("The clock is set between frames.");
        if (!double.IsFinite(gameTime) || gameTime < 0) throw new ArgumentOutOfRangeException(nameof(gameTime));
        if (!double.IsFinite(fixedStepRemainder) || fixedStepRemainder < 0 || fixedStepRemainder > MaxFixedStepsPerFrame * Time.FixedStep)
            throw new ArgumentOutOfRangeException(nameof(fixedStepRemainder));
        Time.GameTime = gameTime;
        _accumulator = fixedStepRemainder;
    }

    public void RegisterScene(string name, Action build) => _sceneBuilders[name] = build;

    internal void Register(GameObject go) => _objects.Add(go);

    internal GameObject? FindActive(string name)
    {
        foreach (var go in _objects)
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Finds an object by name whether or not it is active (tests and hosts).</summary>
    public GameObject? FindAny(string name)
    {
        foreach (var go in _objects)
            if (go.name == name && !go.IsMarkedDestroyed) return go;
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>Adds every live component of a kind to the list: <see cref="FindAll{T}"/> without its allocations.</summary>
    internal void CollectAll<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>Every live component, for loops on the per-frame path that must not allocate.</summary>
    internal List<Component> AllComponents => _components;

    // ---- component lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        var hooks = FrameHooks.Of(c);
        if ((hooks & FrameHook.EarlyUpdate) != 0) _earlyUpdaters.Add(c);
        if ((hooks & FrameHook.Update) != 0) _updaters.Add(c);
        if ((hooks & FrameHook.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if (c is IPhysicsComponent pc) Physics.Track(pc);
        if (c is Rigidbody or InterpolatedMotion) Motion.Add(c.transform);
        if (_building) { _pendingAwake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (c.Stage == LifeStage.Attached)
        {
            c.Stage = LifeStage.Awake;
            Guard(c, "Awake", static x => x.CallAwake());
        }
        if (c.IsDestroyed || !c.isActiveAndEnabled || c.IsEnabledHooked) return;
        c.IsEnabledHooked = true;
        Guard(c, "OnEnable", static x => x.CallOnEnable());
        if (c.Stage == LifeStage.Awake && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
    }

    void Sleep(Component c)
    {
        if (!c.IsEnabledHooked) return;
        c.IsEnabledHooked = false;
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || _building) return;
        if (c.enabled && c.gameObject.activeInHierarchy) Wake(c);
        else Sleep(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (_building) return;
        // A hook may switch objects itself, so each pass takes its own list; spent lists are kept for reuse.
        var list = _hookLists.Count > 0 ? _hookLists.Pop() : new List<Component>();
        go.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            if (c.gameObject.activeInHierarchy) Wake(c);
            else
            {
                Sleep(c);
                // Deactivating an object ends its routines.
                StopRoutines(c);
            }
        }
        list.Clear();
        _hookLists.Push(list);
    }

    /// <summary>Stops every routine of a component; each stop takes itself out of the list.</summary>
    internal static void StopRoutines(Component c)
    {
        var routines = c.Routines;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].Stop();
    }

    static void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{c.gameObject.name}' failed"); }
    }

    internal void MarkDestroyed(GameObject go)
    {
        if (go.IsMarkedDestroyed) return;
        foreach (var child in go.transform.Children) MarkDestroyed(child.gameObject);
        go.IsMarkedDestroyed = true;
        GameObject.HierarchyChanged();
        _destroyPending = true;
    }

    // ---- frame ----

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> wall time. Hosts fill <see cref="Input"/> first.</summary>
    /// <param name="draw">Draw it (false for a frame run between two shown ones, as a replay played faster does).</param>
    public void RunFrame(float frameSeconds, bool draw = true)
    {
        if (_inFrame) throw new InvalidOperationException("RunFrame inside a frame: the host runs frames one after another.");
        _inFrame = true;
        _drawThisFrame = draw;
        try { Frame(frameSeconds); }
        finally { _inFrame = false; }
        // A load asked for during the frame, once the frame is over.
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            try { LoadNow(name); }
            catch (Exception ex) { Log.Exception(ex, $"Scene '{name}' could not be built"); }
        }
        Input.Frame.ClearTransient();
    }

    void Frame(float frameSeconds)
    {
        _context.Engine = this;
        float dt = Math.Clamp(frameSeconds, 0f, MaxFrameTime);
        FrameCount++;
        Time.UnscaledDelta = dt;
        Time.RealTime += dt;
        _context.FrameScale = Time.Scale;
        Time.FrameDelta = dt * Time.Scale;
        Time.GameTime += Time.FrameDelta;

        if (!_context.IsIsolated) MainThread.Drain();
        // Escape goes to a cover (an ad, the share sheet) before the interface sees it.
        ScreenCover.RouteBack();
        Ui.Process();

        RunStarts();
        RunHook(_earlyUpdaters, FrameHook.EarlyUpdate);

        _accumulator += Time.FrameDelta;
        int steps = 0;
        Motion.BeginSteps();
        while (_accumulator >= Time.FixedStep - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= Time.FixedStep;
            steps++;
            FixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > Time.FixedStep) _accumulator = 0;
        // The accumulator may sit a hair below zero after a step taken at the tolerance: that frame shows the step's end.
        Motion.EndSteps(Math.Max(0, _accumulator), Time.FrameDelta);

        RunHook(_updaters, FrameHook.Update);

        Scheduler.Tick();

        if (Renderer != null && _drawThisFrame)
        {
            long d0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Renderer.Draw(this);
            DrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - d0;
        }

        Scheduler.TickEndOfFrame();
        if (_drawThisFrame) Renderer?.AfterFrame(this);

        if (_destroyPending) FlushDestroyed();
    }

    // Components added by a hook wait for the next pass: the count is taken first.
    static void RunHook(List<Component> list, FrameHook hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Stage != LifeStage.Started || !c.isActiveAndEnabled) continue;
            try
            {
                if (hook == FrameHook.Update) c.CallUpdate();
                else if (hook == FrameHook.FixedUpdate) c.CallFixedUpdate();
                else c.CallEarlyUpdate();
            }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{c.gameObject.name}' failed"); }
        }
    }

    void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsDestroyed) { _startQueue.RemoveAt(i--); continue; }
            if (!c.isActiveAndEnabled) continue;
            _startQueue.RemoveAt(i--);
            c.Stage = LifeStage.Started;
            Guard(c, "Start", static x => x.CallStart());
        }
    }

    void FixedStep()
    {
        Motion.BeforeStep();
        Time.InFixedStep = true;
        try
        {
            RunHook(_fixedUpdaters, FrameHook.FixedUpdate);
            Physics.Step(Time.FixedStep);
        }
        finally { Time.InFixedStep = false; }
        Physics.DeliverContacts();
        Motion.AfterStep();
    }

    internal static void DeliverCollision(GameObject to, Collision info)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Stage != LifeStage.Started && c.Stage != LifeStage.Awake) continue;
            if (!c.isActiveAndEnabled) continue;
            try { c.CallOnCollisionEnter(info); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnCollisionEnter on '{to.name}' failed"); }
        }
    }

    /// <summary>The host's window gained or lost focus; components hear of a change of the application's focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        _hostFocus = hasFocus;
        ApplyFocus();
    }

    /// <summary>Something of ours covers the game (true) or stops covering it (false); while any cover is up the
    /// application counts as not focused, as under a phone's share sheet or a full-screen ad.</summary>
    internal void SetCovered(bool covered)
    {
        _covers = Math.Max(0, _covers + (covered ? 1 : -1));
        ApplyFocus();
    }

    void ApplyFocus()
    {
        bool hasFocus = _hostFocus && _covers == 0;
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        foreach (var c in _components.ToArray())
        {
            if (!c.isActiveAndEnabled || c.Stage == LifeStage.Attached) continue;
            Guard(c, "OnApplicationFocus", x => x.CallOnApplicationFocus(hasFocus));
        }
    }

    void FlushDestroyed()
    {
        _destroyPending = false;
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsMarkedDestroyed) continue;
            foreach (var c in go.Components.ToArray()) DestroyComponent(c);
            go.transform.DetachAll();
            go.IsGone = true;
            _objects.RemoveAt(i--);
        }
        _components.RemoveAll(static c => c.IsDestroyed);
        _earlyUpdaters.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Sleep(c);
        if (c.Stage != LifeStage.Attached) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        Scheduler.Forget(c);
        if (c is IPhysicsComponent pc) Physics.Untrack(pc);
        if (c is Rigidbody or InterpolatedMotion) Motion.Remove(c.transform);
        c.Stage = LifeStage.Destroyed;
    }

    // ---- scenes ----

    internal void RequestLoad(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known; it stays on '{ActiveScene?.name}'");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Discards the current scene (all but the surviving objects) and builds the named one now.</summary>
    /// <remarks>
    /// Not from inside a frame: it would tear the scene down under the loop that is running its components.
    /// Game code asks with <see cref="SceneManager.LoadScene"/>, which loads at the end of the frame.
    /// </remarks>
    public void LoadNow(string name)
    {
        if (_inFrame)
            throw new InvalidOperationException($"LoadNow(\"{name}\") inside a frame: use SceneManager.LoadScene, which loads the scene at the end of the frame.");
        _context.Engine = this;
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        foreach (var go in _objects)
            if (!go.transform.root.gameObject.SurvivesLoad) MarkDestroyed(go);
        FlushDestroyed();
        _startQueue.RemoveAll(static c => c.IsDestroyed);

        var scene = new Scene(name);
        ActiveScene = scene;
        BuildInto(scene, build);
        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>Builds objects outside any scene load (tests); their components wake when the block ends.</summary>
    public void Build(Action build)
    {
        _context.Engine = this;
        ActiveScene ??= new Scene("Untitled");
        BuildInto(ActiveScene, build);
    }

    // Components created while a scene is built wake together afterwards, so scene data set after
    // AddComponent is in place when Awake runs.
    void BuildInto(Scene scene, Action build)
    {
        SceneForNewObjects = scene;
        _building = true;
        try { build(); }
        finally { _building = false; }
        var woken = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var c in woken)
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) Wake(c);
    }

    /// <summary>Ends this engine: destroys everything so static subscribers are released.</summary>
    public void Shutdown()
    {
        foreach (var go in _objects) MarkDestroyed(go);
        FlushDestroyed();
        Physics.Dispose();
        if (_context.Engine == this) _context.Engine = null;
    }
}
