namespace Kovrane.Engine.Animation;

/// <summary>A call made when a clip's playback passes <see cref="Time"/> seconds: the method of that name, by name.</summary>
public sealed record AnimationEvent(float Time, string MethodName);

/// <summary>
/// One animation: its length in seconds, whether it repeats, its events, and optionally a pose
/// function that puts the animated object in the clip's pose at a time (seconds into one cycle).
/// A clip holds no per-object state, so one clip serves every object that plays it.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool isLoop = false)
    {
        Name = name;
        Length = length;
        IsLoop = isLoop;
    }

    public string Name { get; }

    /// <summary>Seconds of one cycle at speed 1. A clip of length 0 fires its events once when entered.</summary>
    public float Length { get; }

    public bool IsLoop { get; }

    /// <summary>Events by time; kept sorted by <see cref="AddEvent"/>.</summary>
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Poses the object at a time within one cycle (0 to <see cref="Length"/>); null for clips that only time events.</summary>
    public Action<GameObject, float>? Pose { get; set; }

    public AnimationClip AddEvent(float time, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var e = new AnimationEvent(time, methodName);
        var i = Events.FindLastIndex(x => x.Time <= time);
        Events.Insert(i + 1, e);
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s{(IsLoop ? ", loop" : "")})";
}

/// <summary>A named state of a controller: the clip it plays and a speed factor of its own.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f);

/// <summary>
/// A switch from one state to another (<see cref="From"/> null: from any other state) when every
/// bool condition holds and, with <see cref="ExitTime"/> set, once the state has played that many
/// cycles (1 = the clip's end).
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<(string Parameter, bool Value)> Conditions, float? ExitTime = null);

/// <summary>
/// The states, bool parameters and transitions an <see cref="Animator"/> runs. Built once (a
/// template's author does it) and shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<(string Name, bool Default)> _bools = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public IReadOnlyList<(string Name, bool Default)> BoolParameters => _bools;

    /// <summary>The state an animator starts in: the first one added.</summary>
    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    public AnimatorController AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) is not null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        _states.Add(new AnimatorState(name, clip, speed));
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IndexOfBool(name) >= 0) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        _bools.Add((name, defaultValue));
        return this;
    }

    /// <summary>Adds a transition; its states and parameters must exist already. Earlier transitions are tried first.</summary>
    public AnimatorController AddTransition(string? from, string to, float? exitTime = null, params (string Parameter, bool Value)[] conditions)
    {
        if (from is not null && FindState(from) is null) throw new ArgumentException($"controller '{Name}' has no state '{from}'", nameof(from));
        if (FindState(to) is null) throw new ArgumentException($"controller '{Name}' has no state '{to}'", nameof(to));
        foreach (var (p, _) in conditions)
            if (IndexOfBool(p) < 0) throw new ArgumentException($"controller '{Name}' has no parameter '{p}'", nameof(conditions));
        _transitions.Add(new AnimatorTransition(from, to, conditions, exitTime));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public int IndexOfBool(string name)
    {
        for (var i = 0; i < _bools.Count; i++)
            if (_bools[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => $"AnimatorController({Name})";
}
