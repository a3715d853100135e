namespace Stumpvale.Platform;

/// <summary>Plays the states of a controller on its object, moved by triggers and boolean parameters.</summary>
public sealed class Animator : Component
{
    readonly HashSet<string> _triggers = new();
    readonly Dictionary<string, bool> _bools = new();
    public const int TriggerLogLength = 32;
    readonly List<string> _triggerLog = new(TriggerLogLength);
    AnimatorController? _controller;
    AnimatorState? _state;
    float _stateTime;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set { _controller = value; EnterDefault(); }
    }

    /// <summary>The last triggers set, oldest first (tests and diagnostics); it keeps <see cref="TriggerLogLength"/>,
    /// so a runner's three triggers an attempt don't pile up for the whole session.</summary>
    public IReadOnlyList<string> TriggerLog => _triggerLog;
    public string? CurrentState => _state?.Name;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        if (_triggerLog.Count == TriggerLogLength) _triggerLog.RemoveAt(0);
        _triggerLog.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName)
    {
        if (_controller != null && _controller.States.TryGetValue(stateName, out var s)) Enter(s);
        else Log.Warning($"Animator on '{gameObject.name}' has no state '{stateName}'");
    }

    void EnterDefault()
    {
        _state = null;
        if (_controller?.DefaultState is { } d && _controller.States.TryGetValue(d, out var s)) Enter(s);
    }

    void Enter(AnimatorState s)
    {
        _state = s;
        _stateTime = 0;
        if (gameObject != null) s.Clip?.Sample(gameObject, 0);
    }

    protected override void Awake()
    {
        if (_state == null) EnterDefault();
    }

    protected override void Update()
    {
        if (_controller == null || _state == null) { _triggers.Clear(); return; }
        foreach (var t in _controller.Transitions)
        {
            if (t.From != null && t.From != _state.Name) continue;
            bool fire;
            if (t.Trigger != null) fire = _triggers.Remove(t.Trigger);
            else if (t.BoolParameter != null) fire = GetBool(t.BoolParameter) == t.BoolValue && t.To != _state.Name;
            else fire = false;
            if (fire && _controller.States.TryGetValue(t.To, out var next)) { Enter(next); break; }
        }
        // Triggers that no transition took this frame stay set, as an engine's animator keeps them.
        var clip = _state.Clip;
        if (clip == null) return;
        _stateTime += Time.deltaTime * _state.Speed;
        float len = Math.Max(1e-4f, clip.Length);
        if (clip.Loop)
        {
            clip.Sample(gameObject, _stateTime % len);
        }
        else
        {
            clip.Sample(gameObject, Math.Min(_stateTime, len));
            if (_stateTime >= len && _state.NextOnEnd != null && _controller.States.TryGetValue(_state.NextOnEnd, out var after)) Enter(after);
        }
    }
}
