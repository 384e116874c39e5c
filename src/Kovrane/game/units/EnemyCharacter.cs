namespace Kovrane.Game;

/// <summary>
/// An enemy: walks by itself from the fog border to the base, strikes it once on arrival
/// and dies there. It never attacks other units; they cut it down on the way.
/// </summary>
public class EnemyCharacter : Character
{
    /// <summary>The enemy's sprite-sheet player; clips are played through <see cref="Character.Animator"/>.</summary>
    public IUnitAnimator? SpriteSheetAnimator;
    public IUnitDestination? DestinationSetter;
    public IUnitMover? MovementAgent;

    private EnemyIdleState? _idleState;
    private EnemyMoveState? _moveState;
    private DieState? _dieState;
    private PauseState? _pauseState;

    public override void InitializeCharacter(bool isHome, bool fromPool)
    {
        var states = StateController ?? throw new InvalidOperationException($"{this} has no state controller.");
        states.AddState(StateController.IdleState, _idleState ??= new EnemyIdleState(this));
        states.AddState(StateController.MoveState, _moveState ??= new EnemyMoveState(this));
        states.AddState(StateController.DieState, _dieState ??= new DieState(this));
        states.AddState(StateController.PauseState, _pauseState ??= new PauseState(this));
        base.InitializeCharacter(isHome, fromPool);
    }

    /// <summary>Pauses like any unit; a living enemy also stops walking, or walks on at its record's speed.</summary>
    public override void Pause(bool isPaused)
    {
        base.Pause(isPaused);
        if (IsDead || MovementAgent is not { } agent) return;
        agent.MaxSpeed = isPaused ? 0f : (float)(CharacterData?.MoveSpeed ?? 0f);
    }

    public override void Die()
    {
        base.Die();
        if (MovementAgent is { } agent) agent.MaxSpeed = 0f;
    }

    public void SetDestination(Engine.Transform destination)
    {
        if (DestinationSetter is { } setter) setter.Target = destination;
    }
}
