using System.Collections;

namespace Stumpvale.Platform;

/// <summary>Runs routines and delayed calls against game time.</summary>
internal sealed class Scheduler
{
    readonly List<RoutineState> _waiting = new();
    readonly List<RoutineState> _endOfFrame = new();
    readonly List<RoutineState> _ready = new();
    // A routine's state goes back here when it has left every list above, and carries the next routine started.
    readonly Stack<RoutineState> _spareRoutines = new();
    readonly List<Delayed> _delayed = new();
    readonly List<Delayed> _dueCalls = new();
    // Spent entries are reused: a delayed call a throw allocates nothing.
    readonly Stack<Delayed> _spare = new();
    readonly Engine _engine;

    sealed class Delayed
    {
        public Component Target = null!;
        public string Method = "";
        public double Due;
        public long Order;
        public bool Cancelled;
    }

    long _order;

    public Scheduler(Engine engine) => _engine = engine;

    internal RoutineState Take(Component owner, IEnumerator body)
    {
        var r = _spareRoutines.Count > 0 ? _spareRoutines.Pop() : new RoutineState();
        r.Begin(owner, body);
        return r;
    }

    // Only a state that is in none of the lists may be reused.
    void Retire(RoutineState r)
    {
        if (r.IsRunning || r.IsSpare) return;
        r.IsSpare = true;
        r.Body = null!;
        r.Owner = null!;
        r.Until = null;
        _spareRoutines.Push(r);
    }

    public void Start(RoutineState r) => Advance(r);

    // Runs the routine to its next wait and files it under that wait.
    void Advance(RoutineState r)
    {
        if (!r.IsRunning) { Retire(r); return; }
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            var owner = r.Owner;
            r.Stop();
            Retire(r);
            Log.Exception(ex, $"Routine of {owner.GetType().Name} on '{owner.gameObject.name}' failed");
            return;
        }
        if (!more || !r.IsRunning) { r.Stop(); Retire(r); return; }
        switch (r.Body.Current)
        {
            case null:
                r.Kind = RoutineState.WaitKind.Frame;
                r.ResumeFrame = _engine.FrameCount + 1;
                _waiting.Add(r);
                break;
            case WaitForSeconds w:
                r.Kind = RoutineState.WaitKind.Seconds;
                r.WakeTime = Time.timeAsDouble + w.Seconds;
                _waiting.Add(r);
                break;
            case WaitUntil u:
                r.Kind = RoutineState.WaitKind.Until;
                r.Until = u.Condition;
                r.ResumeFrame = _engine.FrameCount + 1;
                _waiting.Add(r);
                break;
            case WaitForEndOfFrame:
                r.Kind = RoutineState.WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                break;
            default:
                // Anything else waits one frame, as a bare yield does.
                r.Kind = RoutineState.WaitKind.Frame;
                r.ResumeFrame = _engine.FrameCount + 1;
                _waiting.Add(r);
                break;
        }
    }

    /// <summary>Resumes routines whose wait is over and runs due delayed calls. A routine stops when its object is deactivated, not when its component is disabled.</summary>
    public void Tick()
    {
        double now = Time.timeAsDouble;
        _ready.Clear();
        for (int i = 0; i < _waiting.Count; i++)
        {
            var r = _waiting[i];
            if (!r.IsRunning) { _waiting.RemoveAt(i--); Retire(r); continue; }
            bool due = r.Kind switch
            {
                RoutineState.WaitKind.Seconds => now >= r.WakeTime - 1e-5,
                RoutineState.WaitKind.Frame => _engine.FrameCount >= r.ResumeFrame,
                RoutineState.WaitKind.Until => _engine.FrameCount >= r.ResumeFrame && SafeTest(r),
                _ => false,
            };
            if (due) { _waiting.RemoveAt(i--); _ready.Add(r); }
        }
        foreach (var r in _ready) Advance(r);
        _ready.Clear();

        // Delayed calls in order of due time, then of scheduling.
        _dueCalls.Clear();
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled || d.Target.IsDestroyed) { _delayed.RemoveAt(i--); Recycle(d); continue; }
            if (now >= d.Due - 1e-5) { _delayed.RemoveAt(i--); _dueCalls.Add(d); }
        }
        if (_dueCalls.Count > 1) _dueCalls.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var d in _dueCalls)
            Messaging.InvokeOn(d.Target, d.Method, null, logMissing: true);
        foreach (var d in _dueCalls) Recycle(d);
        _dueCalls.Clear();
    }

    void Recycle(Delayed d)
    {
        d.Target = null!;
        d.Cancelled = false;
        _spare.Push(d);
    }

    bool SafeTest(RoutineState r)
    {
        try { return r.Until!(); }
        catch (Exception ex) { Log.Exception(ex, "Routine condition failed"); r.Stop(); return false; }
    }

    public void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _ready.Clear();
        _ready.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var r in _ready) Advance(r);
        _ready.Clear();
    }

    public void Delay(Component target, string method, float seconds)
    {
        var d = _spare.Count > 0 ? _spare.Pop() : new Delayed();
        d.Target = target;
        d.Method = method;
        d.Due = Time.timeAsDouble + Math.Max(0f, seconds);
        d.Order = _order++;
        _delayed.Add(d);
    }

    public void CancelDelay(Component target, string method)
    {
        foreach (var d in _delayed)
            if (d.Target == target && d.Method == method) d.Cancelled = true;
    }

    public bool IsDelayed(Component target, string method)
    {
        foreach (var d in _delayed)
            if (d.Target == target && d.Method == method && !d.Cancelled) return true;
        return false;
    }

    /// <summary>Drops everything owned by the given component (it was destroyed).</summary>
    public void Forget(Component c)
    {
        Engine.StopRoutines(c);
        foreach (var d in _delayed) if (d.Target == c) d.Cancelled = true;
    }
}
