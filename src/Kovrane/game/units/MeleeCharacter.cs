namespace Kovrane.Game;

/// <summary>A player unit that stands on its cell and strikes the nearest enemy within reach. The base is one.</summary>
public sealed class MeleeCharacter : Character
{
    // Made once and registered again at every initialisation: a pooled unit's next life
    // reuses them (each is reset when the pool takes the unit back), so spawning allocates nothing.
    private MeleeAttackState? _attackState;
    private IdleState? _idleState;
    private PauseState? _pauseState;
    private DieState? _dieState;

    public override void InitializeCharacter(bool isHome, bool fromPool)
    {
        var states = StateController ?? throw new InvalidOperationException($"{this} has no state controller.");
        states.AddState(StateController.AttackState, _attackState ??= new MeleeAttackState(this));
        states.AddState(StateController.IdleState, _idleState ??= new IdleState(this));
        states.AddState(StateController.PauseState, _pauseState ??= new PauseState(this));
        states.AddState(StateController.DieState, _dieState ??= new DieState(this));
        base.InitializeCharacter(isHome, fromPool);
    }

    /// <summary>Free for an animation event: back to idle once the target is dead.</summary>
    public void OnAttackAnimationComitted()
    {
        if (TargetCharacter is { IsDead: true }) StateController?.SetState(StateController.IdleState);
    }
}
