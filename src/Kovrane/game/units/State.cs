namespace Kovrane.Game;

/// <summary>
/// One named behaviour of a unit. Exactly one state of a unit is current; its
/// <see cref="Enter"/> and <see cref="Exit"/> bracket its time as current, and while the
/// unit's machine is active it gets a step every frame and a tick every half second.
/// </summary>
public abstract class State
{
    protected readonly Character _character;

    protected State(Character character) => _character = character;

    public Character Character => _character;

    public abstract void Enter();
    public abstract void Exit();
    public virtual void Tick() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    /// <summary>Called when the unit goes back to the pool.</summary>
    public virtual void ResetState() { }
}
