namespace Kovrane.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one state at a time, switched by
/// the controller's transitions from the animator's bool parameters, with each clip's events
/// calling the action bound under that name in <see cref="EventMap"/> (a relay on the object
/// binds its own). An event of the controller that nothing is bound to is an error, reported
/// once per name before the first frame plays, not when the clip first reaches it.
/// <para>
/// Each frame, in the update pass: nothing while <see cref="Speed"/> (times the state's own
/// speed) is 0 or less, so a speed of 0 freezes the state, its time and its transitions; else
/// the first transition that holds switches the state (its time starts at 0), then the state's
/// time moves on by the frame's game time times the speeds, the events passed fire in time
/// order (after a switch or <see cref="Play"/>, those at time 0 too), and the clip's pose is
/// applied. A looping clip fires its events again in every cycle it passes; a clip that does
/// not loop stops at its end and fires nothing more there.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>A long frame fires the events of at most this many whole cycles of a looping clip.</summary>
    private const int MaxCyclesPerFrame = 4;

    private AnimatorController? _controller;
    private bool[] _bools = [];
    private AnimatorState? _state;
    private float _time;
    private bool _fresh; // entered since the last advance: events at time 0 still due
    private int _serial;

    /// <summary>Actions by event name; the component that answers the clips' events binds them when it is created.</summary>
    public readonly Dictionary<string, Action?> EventMap = new(StringComparer.Ordinal);

    /// <summary>Setting a controller resets the parameters to their defaults and enters its first state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bools = new bool[value?.BoolParameters.Count ?? 0];
            Rebind();
            if (Started) CheckReceivers();
        }
    }

    /// <summary>Back to the controller's first state with every parameter at its default (also done whenever the object becomes active, so a pooled weapon starts fresh).</summary>
    public void Rebind()
    {
        for (var i = 0; i < _bools.Length; i++) _bools[i] = _controller!.BoolParameters[i].Default;
        Enter(_controller?.DefaultState);
    }

    /// <summary>Playback speed of every state, 1 by default; 0 freezes the animator where it is.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _state;
    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds played in the current state, already multiplied by the speeds; not wrapped.</summary>
    public float StateTime => _time;

    /// <summary>Cycles played in the current state: 1 is the end of the first cycle.</summary>
    public float NormalizedTime => _state is null ? 0 : _state.Clip.Length > 0 ? _time / _state.Clip.Length : 1;

    /// <summary>A bool parameter's value; false (and a warning) for a name the controller lacks.</summary>
    public bool GetBool(string name) => BoolIndex(name) is var i and >= 0 && _bools[i];

    /// <summary>Sets a bool parameter; the transitions read it at the next update. A name the controller lacks logs a warning and changes nothing.</summary>
    public void SetBool(string name, bool value)
    {
        if (BoolIndex(name) is var i and >= 0) _bools[i] = value;
    }

    /// <summary>Jumps to a state at its start. A name the controller lacks logs a warning and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (_controller?.FindState(stateName) is not { } state)
        {
            Log.Warning("Animator", $"{this}: no state '{stateName}' in {_controller?.ToString() ?? "no controller"}");
            return;
        }
        Enter(state);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds; the update pass calls it with the frame's game time.</summary>
    public void Advance(float deltaTime)
    {
        if (_state is null) return;
        if (deltaTime * Speed * _state.Speed <= 0) return;
        TryTransition();
        var state = _state!;
        var step = deltaTime * Speed * state.Speed;
        if (step <= 0) return;

        var from = _time;
        _time += step;
        var serial = _serial;
        var fresh = _fresh;
        _fresh = false;
        FireEvents(state.Clip, from, _time, fresh, serial);
        if (serial != _serial) return; // an event switched the state

        if (state.Clip.Pose is { } pose)
        {
            var len = state.Clip.Length;
            var local = len <= 0 ? 0 : state.Clip.IsLoop ? _time % len : MathF.Min(_time, len);
            pose(GameObject, local);
        }
    }

    protected override void OnEnable() => Rebind();

    protected override void OnStart() => CheckReceivers();

    /// <summary>
    /// Reports, as one error each, the events of the controller's clips that nothing is bound to;
    /// true when every one is bound. Done before the first frame, and again for a controller set after it.
    /// </summary>
    public bool CheckReceivers()
    {
        if (_controller is null) return true;
        var sound = true;
        var states = _controller.States;
        for (var i = 0; i < states.Count; i++)
            foreach (var e in states[i].Clip.Events)
            {
                var state = states[i];
                if (EventMap.ContainsKey(e.MethodName)) continue;
                // Each missing name once, at the first state whose clip names it.
                if (!sound && NamedBefore(state, e)) continue;
                sound = false;
                Log.Error("Animator", $"{_controller}: state '{state.Name}': animation event '{e.MethodName}' has no receiver on '{GameObject.Name}'");
            }
        return sound;
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    private void Enter(AnimatorState? state)
    {
        _state = state;
        _time = 0;
        _fresh = true;
        _serial++;
        if (state?.Clip.Pose is { } pose) pose(GameObject, 0);
    }

    private void TryTransition()
    {
        var transitions = _controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is null ? t.To == _state!.Name : t.From != _state!.Name) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            var holds = true;
            for (var c = 0; c < t.Conditions.Count && holds; c++)
                holds = _bools[_controller.IndexOfBool(t.Conditions[c].Parameter)] == t.Conditions[c].Value;
            if (!holds) continue;
            Enter(_controller.FindState(t.To));
            return;
        }
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart, int serial)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        var len = clip.Length;
        if (len <= 0)
        {
            if (includeStart) FireWindow(events, float.NegativeInfinity, float.PositiveInfinity, serial);
            return;
        }
        if (!clip.IsLoop)
        {
            if (from >= len) return;
            FireWindow(events, includeStart ? float.NegativeInfinity : from, MathF.Min(to, len), serial);
            return;
        }
        var first = (int)MathF.Floor(from / len);
        var last = Math.Min((int)MathF.Floor(to / len), first + MaxCyclesPerFrame);
        for (var k = first; k <= last && serial == _serial; k++)
        {
            var lo = k == first && !includeStart ? from - k * len : float.NegativeInfinity;
            FireWindow(events, lo, to - k * len, serial);
        }
    }

    /// <summary>Fires the events with lo &lt; time &lt;= hi, stopping when one of them switches the state.</summary>
    private void FireWindow(List<AnimationEvent> events, float lo, float hi, int serial)
    {
        for (var i = 0; i < events.Count && serial == _serial; i++)
        {
            var e = events[i];
            if (e.Time > lo && e.Time <= hi && EventMap.TryGetValue(e.MethodName, out var receiver)) receiver?.Invoke();
        }
    }

    private bool NamedBefore(AnimatorState state, AnimationEvent e)
    {
        var states = _controller!.States;
        for (var i = 0; i < states.Count; i++)
            foreach (var other in states[i].Clip.Events)
            {
                var s = states[i];
                if (ReferenceEquals(other, e) && ReferenceEquals(s, state)) return false;
                if (other.MethodName == e.MethodName) return true;
            }
        return false;
    }

    private int BoolIndex(string name)
    {
        var i = _controller?.IndexOfBool(name) ?? -1;
        if (i < 0) Log.Warning("Animator", $"{this}: no bool parameter '{name}' in {_controller?.ToString() ?? "no controller"}");
        return i;
    }
}
