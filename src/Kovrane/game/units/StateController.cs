using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// A unit's named-state machine. States are registered by name by the unit's kind and
/// requested by name; a switch runs the old state's exit before the new state's entry.
/// While active, the current state steps every frame and ticks every
/// <see cref="TickTime"/> seconds of game time (at most once per frame).
/// </summary>
public class StateController : Component
{
    public const string IdleState = "IdleState";
    public const string AttackState = "AttackState";
    public const string MoveState = "MoveState";
    public const string PauseState = "PauseState";
    public const string DieState = "DieState";

    /// <summary>Name of the current state, for inspection.</summary>
    public string? StateSerialized;

    private State? _currentState;
    private Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private float _timeElapsed;
    private float _tickTime = 0.5f;
    private bool _isActive;

    public State? CurrentState => _currentState;
    public bool IsActive => _isActive;
    public float TickTime => _tickTime;

    protected override void OnCreate() => _states = new Dictionary<string, State>(StringComparer.Ordinal);

    /// <summary>Registers a state under a name, replacing any before it; the current state is untouched.</summary>
    public void AddState(string stateName, State state) => _states[stateName] = state;

    public void SetState(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var next))
        {
            Log.Error("State " + stateName + " not found");
            return;
        }
        _currentState?.Exit();
        StateSerialized = stateName;
        _currentState = next;
        next.Enter();
    }

    public virtual void Activate() => _isActive = true;

    /// <summary>Stops stepping; the current state stays current and every state is reset.</summary>
    public virtual void Deactivate()
    {
        _isActive = false;
        // The pairs, not Values: a dictionary's Values is an object made on first use, once per unit.
        foreach (var (_, state) in _states) state.ResetState();
    }

    protected override void OnUpdate()
    {
        if (!_isActive) return;
        _currentState?.Update();
        _timeElapsed += Time.DeltaTime;
        if (_timeElapsed >= _tickTime)
        {
            _timeElapsed -= _tickTime;
            _currentState?.Tick();
        }
    }

    protected override void OnFixedUpdate()
    {
        if (_isActive) _currentState?.FixedUpdate();
    }
}
