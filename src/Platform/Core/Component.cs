using System.Collections;

namespace Stumpvale.Platform;

/// <summary>Base of every behaviour attached to a <see cref="GameObject"/>. Hooks run on the main loop.</summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool IsEnabledHooked; // OnEnable has run without a matching OnDisable
    internal bool StartQueued;
    internal readonly List<RoutineState> Routines = new();

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public LifeStage Stage { get; internal set; }
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    internal void Attach(GameObject go) => gameObject = go;

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    public bool enabled
    {
        get => _enabled;
        set
        {
            ThrowIfDestroyed("enabled");
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current.OnComponentEnabledChanged(this);
        }
    }

    // Lifecycle hooks. Awake at creation (after the scene that holds it is built), OnEnable each time it
    // becomes active, Start before its first Update, then Update every frame and FixedUpdate every physics step.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>Every frame after input is read and before the frame's physics steps: input that should move a body
    /// in this frame's steps (a release read in Update would land one frame later).</summary>
    protected virtual void EarlyUpdate() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallEarlyUpdate() => EarlyUpdate();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Whether this type overrides the per-frame hooks; lets the loop skip components that do nothing.</summary>
    internal virtual bool WantsUpdate => true;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine: its first step runs now, inside this call.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ThrowIfDestroyed(nameof(StartCoroutine));
        var scheduler = Engine.Current.Scheduler;
        var r = scheduler.Take(this, routine);
        var handle = new Routine(r);
        Routines.Add(r);
        scheduler.Start(r);
        return handle;
    }

    /// <summary>Starts the routine returned by the named operation of this component.</summary>
    public Routine? StartCoroutine(string methodName)
    {
        var e = Messaging.InvokeRoutine(this, methodName);
        return e == null ? null : StartCoroutine(e);
    }

    public void StopCoroutine(Routine? r) => r?.Stop();

    public void StopAllCoroutines()
    {
        Engine.StopRoutines(this);
    }

    /// <summary>Calls the named operation of this component after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        if (IsDestroyed) ThrowIfDestroyed($"{nameof(Invoke)}(\"{methodName}\")"); // the text only when it is thrown
        Engine.Current.Scheduler.Delay(this, methodName, delaySeconds);
    }

    /// <summary>A destroyed component takes no more calls: the caller holds a stale reference, which is a bug to see.</summary>
    void ThrowIfDestroyed(string call)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"{call} on {GetType().Name} of '{gameObject.name}': the component was destroyed.");
    }

    public void CancelInvoke(string methodName) => Engine.Current.Scheduler.CancelDelay(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Current.Scheduler.IsDelayed(this, methodName);

    public void SendMessage(string methodName, string? argument = null) => gameObject.SendMessage(methodName, argument);

    public static void Destroy(GameObject go) => GameObject.Destroy(go);
}
